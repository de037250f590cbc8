/*
 * Parses each hero file a catalog lists as a one-parser job, then publishes the results together
 * as an array swapped in by a single volatile write.
 */
using System.Collections;
using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>The catalog of heroes: each file it lists is parsed by the hero file parser.</summary>
[CatalogConfig("Heroes/catalog.txt", ParsePhase.Game)]
public sealed class HeroCatalogParser : CatalogParser<Hero, CatalogCache<Hero>>
{
    private Hero[] mHeroes = [];

    public IReadOnlyList<Hero> Heroes => Volatile.Read(ref mHeroes);

    protected override IEnumerator ParseChildFile(CatalogCache<Hero> cache, CatalogChildParseJob<Hero> job, int index)
    {
        job.AddToParse(configManager.GetParser<JsonParser<Hero>>()!, cache.Files[index]);
        yield return job.Parse();
        job.SetResult((Hero)job.IntermediateResults[0]!);
    }

    protected override object? PostParse(CatalogCache<Hero> cache)
    {
        // Copies into a new array before publishing, so a reader holds either the old set or the
        // complete new one.
        Volatile.Write(ref mHeroes, [.. cache.Configs]);
        return mHeroes;
    }
}
