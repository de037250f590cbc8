using Engine;

namespace QConfig;

/// <summary>One load slot of the resource manager.</summary>
internal sealed class LoadWorker
{
    public LoadItem? Item { get; set; }

    public Task<TextAsset?>? Request { get; set; }

    public bool IsIdle => Item == null;

    public void Clear()
    {
        Item = null;
        Request = null;
    }
}
