using QConfig;
using QConfig.Helper;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>The packed catalog of quests: the catalog and every quest file in one ".bytes" file, parsed on the workers.</summary>
[PackedCatalogConfig("Quests/quests.txt", ParsePhase.Game)]
public sealed class QuestPackParser : PackedCatalogParser<Quest, PackedCatalogCache<Quest>>
{
    private Quest[] mQuests = [];

    public IReadOnlyList<Quest> Quests => Volatile.Read(ref mQuests);

    protected override bool LoadPackedFile => true;

    protected override string[] GetFilesInDirectory(string directory) => [];

    protected override Quest ParseChildFile(PackedCatalogCache<Quest> cache, PackedCatalogData packedData, int index)
        => JsonHelper.FromJson<Quest>(packedData.GetText(cache.Files[index])!);

    protected override object? PostParse(PackedCatalogCache<Quest> cache)
    {
        Volatile.Write(ref mQuests, [.. cache.Configs]);
        return mQuests;
    }
}
