using System.Collections.Concurrent;

namespace QConfig.Tests.Harness;

/// <summary>Scripts by parser type; the harness clears them for every test.</summary>
public static class ParserScripts
{
    private static readonly ConcurrentDictionary<Type, ParserScript> scripts = new();

    public static ParserScript For(Type parserType) => scripts.GetOrAdd(parserType, _ => new ParserScript());

    public static void Clear() => scripts.Clear();
}
