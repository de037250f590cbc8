using QorNetClient;

namespace QFrameCore.Tests;

/// <summary>Base of tests that run with a fresh <see cref="NetMessageSerializer"/> over the test root (or another), installed.</summary>
public abstract class InstalledSerializer : IDisposable
{
    protected InstalledSerializer()
        : this(new TestRootSerializer())
    {
    }

    protected InstalledSerializer(IRootSerializer root)
    {
        MPSerializer.ResetForTests();
        Serializer = new NetMessageSerializer(root);
        NetMessageRegister.Instance.SetupSerializer(Serializer);
    }

    protected NetMessageSerializer Serializer { get; }

    public void Dispose()
    {
        NetMessageRegister.Instance.ResetForTests();
        MPSerializer.ResetForTests();
    }
}
