using System.Buffers;
using Newtonsoft.Json;

namespace QConfig.Helper;

/// <summary>Lends the JSON reader its character buffers from the shared array pool.</summary>
public sealed class JsonCharArrayPool : IArrayPool<char>
{
    public static readonly JsonCharArrayPool Instance = new();

    private JsonCharArrayPool()
    {
    }

    public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

    public void Return(char[]? array)
    {
        if (array != null)
            ArrayPool<char>.Shared.Return(array);
    }
}
