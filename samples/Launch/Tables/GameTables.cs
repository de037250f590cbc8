using AssetPackages;
using Boot;
using Engine;
using Microsoft.Extensions.Logging;
using QConfig;
using QConfig.Parser;
using QFrameCore.Extensions.Logging;

namespace Launch.Tables;

/// <summary>
/// The game's tables: read from the Launch package by its own file loader and parsed on the worker pool,
/// the Launch phase before the splash goes, the Game phase after it.
/// </summary>
public sealed class GameTables
{
    public const string kRootDir = "Assets/Launch/Tables/";

    private readonly ConfigManager mManager;
    private readonly ILogger<GameTables> mLogger;
    private readonly List<string> mLines = [];

    public GameTables(ConfigManager manager, ILogger<GameTables> logger)
    {
        mManager = manager;
        mLogger = logger;
    }

    /// <summary>The phase being parsed or last parsed, and its progress from 0 to 1.</summary>
    public ParsePhase Phase { get; private set; } = ParsePhase.None;

    public float Progress { get; private set; }

    public bool BothPhasesParsed => mManager.Status == ConfigManagerStatus.ParsePhaseFinished;

    /// <summary>One line per table parsed so far: its kind, its rows and a few values.</summary>
    public IReadOnlyList<string> Lines => mLines;

    public GameSettings Settings => mManager.GetParser<JsonParser<GameSettings>>()!.Get();

    /// <summary>Binds the package loader, starts the manager with its worker pool and registers every parser.</summary>
    public void Initialize()
    {
        var package = AssetPackageManager.GetPackage(AssetPackagesSettings.kLaunchPackageName)
                      ?? throw new InvalidOperationException($"Package {AssetPackagesSettings.kLaunchPackageName} is not initialized.");
        Binder.BindToValue<IFileLoader>(new PackageFileLoader(package));
        mManager.Initialize(kRootDir, supportAsyncParsing: true);
        mManager.RegisterTypes(
            typeof(JsonParser<GameSettings>),
            typeof(CsvParser<Tip>),
            typeof(KeyCsvParser<Item, int>),
            typeof(DoubleKeyCsvParser<LevelReward, int, int>),
            typeof(JsonParser<Hero>),
            typeof(HeroCatalogParser),
            typeof(QuestPackParser));
        mManager.RegisterProgressListener(progress => Progress = progress);
        mLogger.QLogInformation($"Tables: {mManager.BackgroundThreadCount} worker threads");
    }

    public async Task ParseAsync(ParsePhase phase)
    {
        Phase = phase;
        Progress = 0;
        var routine = mManager.StartRoutine(mManager.Parse(phase));
        await EngineTask.WaitUntil(() => routine.IsDone);
        foreach (var line in phase == ParsePhase.Launch ? LaunchLines() : GameLines())
        {
            mLines.Add(line);
            mLogger.QLogInformation($"Table {line}");
        }

        mLogger.QLogInformation($"Tables: {phase} phase parsed");
    }

    private IEnumerable<string> LaunchLines()
    {
        var settings = Settings;
        yield return $"GameSettings (JSON): Title \"{settings.Title}\", ContentVersion {settings.ContentVersion}";
        var tips = mManager.GetParser<CsvParser<Tip>>()!.Get() ?? [];
        yield return $"Tips (CSV): {tips.Length} rows, #{tips.FirstOrDefault()?.Id} \"{tips.FirstOrDefault()?.Text}\"";
    }

    private IEnumerable<string> GameLines()
    {
        var items = mManager.GetParser<KeyCsvParser<Item, int>>()!;
        var sword = items.Get(2);
        yield return $"Items (keyed CSV): {items.GetCount()} rows, [2] {sword?.Name} {sword?.Price} gold";
        var rewards = mManager.GetParser<DoubleKeyCsvParser<LevelReward, int, int>>()!;
        yield return $"LevelRewards (double-keyed CSV): {rewards.GetAll().Length} rows, [2,3] {rewards.Get(2, 3)?.Gold} gold";
        var heroes = mManager.GetParser<HeroCatalogParser>()!.Heroes;
        yield return $"Heroes (catalog): {heroes.Count} files, {string.Join(" ", heroes.Select(h => $"{h.Name}/{h.Hp}"))}";
        var quests = mManager.GetParser<QuestPackParser>()!.Quests;
        yield return $"Quests (packed catalog): {quests.Count} files, {string.Join(" ", quests.Select(q => $"{q.Name}/{q.RewardGold}"))}";
    }
}
