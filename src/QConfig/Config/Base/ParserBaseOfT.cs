using System.Reflection;

namespace QConfig;

/// <summary>A parser of the record type <typeparamref name="T"/>, declared by its <see cref="ConfigAttribute"/>.</summary>
public abstract class ParserBase<T> : ParserBase where T : IConfig
{
    protected ConfigAttribute configAttr = null!;

    public override void Initialize(ConfigManager manager)
    {
        configManager = manager;
        configAttr = typeof(T).GetCustomAttribute<ConfigAttribute>(inherit: true)
            ?? throw new InvalidOperationException("类型没有添加ConfigAttribute: " + typeof(T).FullName);
    }
}
