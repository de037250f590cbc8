using Engine;
using QorNetClient;

namespace QFrameCore;

/// <summary>Copy and comparison aids over the installed body serializer.</summary>
public static class QSerializableHelper<T>
{
    public static T? Clone(T? obj)
    {
        if (obj == null)
        {
            return default;
        }

        var register = NetMessageRegister.Instance;
        return (T?)register.Deserialize(0, register.Serialize(0, obj));
    }

    /// <summary>Logs an assertion on the engine log when the serialized forms differ.</summary>
    public static void AssertEqual(T? obj0, T? obj1)
    {
        var register = NetMessageRegister.Instance;
        byte[] bytes0 = register.Serialize(0, obj0).ToArray();
        byte[] bytes1 = register.Serialize(0, obj1).ToArray();
        if (!bytes0.AsSpan().SequenceEqual(bytes1))
        {
            EngineLog.Assert(false, $"serialized forms of {typeof(T).Name} differ: {Convert.ToHexString(bytes0)} and {Convert.ToHexString(bytes1)}");
        }
    }
}
