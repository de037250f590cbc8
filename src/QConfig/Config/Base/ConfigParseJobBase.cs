namespace QConfig;

/// <summary>What the untyped and the typed job share: the request, the file, the load flag and the load step.</summary>
internal abstract class ConfigParseJobBase<TRequest> : IConfigParseJob where TRequest : ConfigRequestBase
{
    private readonly string file;
    private readonly bool loadAsync;
    private readonly LoadDelegate loadFunc;

    protected ConfigParseJobBase(TRequest request, string file, bool loadAsync, LoadDelegate loadFunc)
    {
        this.request = request;
        this.file = file;
        this.loadAsync = loadAsync;
        this.loadFunc = loadFunc;
        request.Job = this;
    }

    protected readonly TRequest request;

    public string File => file;

    public ConfigRequestBase Request => request;

    public bool LoadAsync => loadAsync;

    public void Load(ConfigManager manager) => loadFunc(request, manager.TransformPath(file), loadAsync);

    public abstract void Parse();

    public abstract void PostParse();
}
