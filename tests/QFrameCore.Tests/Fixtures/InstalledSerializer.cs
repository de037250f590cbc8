using QorNetClient;

namespace QFrameCore.Tests;

/// <summary>Base of tests that run with a fresh <see cref="NetMessageSerializer"/> over the test root, installed.</summary>
public abstract class InstalledSerializer : IDisposable
{
    protected InstalledSerializer()
    {
        MPSerializer.ResetForTests();
        Serializer = new NetMessageSerializer(new TestRootSerializer());
        NetMessageRegister.Instance.SetupSerializer(Serializer);
    }

    protected NetMessageSerializer Serializer { get; }

    public void Dispose()
    {
        NetMessageRegister.Instance.ResetForTests();
        MPSerializer.ResetForTests();
    }
}
