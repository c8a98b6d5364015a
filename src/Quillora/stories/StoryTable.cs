namespace Quillora.Stories;

/// <summary>
/// The twelve stories in one table: the loaders, the managers, the content builder's pack layout and scene writer,
/// and the tests all read it. A new story is one row here, its manager and loader classes (a few lines each, for the
/// names its scene data binds) and its content folder.
/// </summary>
public static class StoryTable
{
    private static readonly StoryLoading Holds = new(StoryRoutine.HoldsIndicator, new StartRoutineOptions());

    public static readonly IReadOnlyList<StoryBook> All =
    [
        new("Lion", typeof(ContesManagerLion), "LionEnFr", "LionArabic", 24, 23, 24, new(StoryRoutine.HidesIndicator)),
        new("Rabbit", typeof(ContesManagerRabbit), "RabbitEnFr", "RabbitArabic", 24, 23, 24, new(StoryRoutine.HoldsIndicator, new StartRoutineOptions(TrackingRootFirst: true))),
        new("Wind", typeof(ContesManagerWind), "WindEnFr", "WindArabic", 24, 22, 23, Holds),
        new("3Pigs", typeof(ContesManager3Pigs), "EnFr", "Arabic", 26, 26, 27, new(StoryRoutine.HoldsIndicator, new StartRoutineOptions(InitializesFirst: true, ReportsLoadFailure: true))),
        new("Aladdin", typeof(ContesManagerAladin), "AladinEnFr", "AladinArabic", 22, 23, 24, new(StoryRoutine.HoldsIndicator, new StartRoutineOptions(WaitsUntilDone: true))),
        new("BootedCat", typeof(ContesManagerBootedCat), "BootedEnFr", "BootedArabic", 30, 30, 31, Holds),
        new("Fox", typeof(ContesManagerFox), "FoxEnFr", "FoxArabic", 28, 28, 29, new(StoryRoutine.HoldsIndicator, new StartRoutineOptions(WaitsUntilDone: true))),
        new("Sheperd", typeof(ContesManagerSheperd), "SheperdEnFr", "SheperdArabic", 22, 22, 23, Holds),
        new("Sindrella", typeof(ContesManagerSindrella), "SindrellaEnFr", "SindrellaArabic", 22, 22, 23, new(StoryRoutine.HidesIndicator)),
        new("Sirene", typeof(ContesManagerSirene), "SireneEnFr", "SireneArabic", 28, 28, 29, Holds),
        new("SleepingBeauty", typeof(ContesManagerSleepingBeauty), "SleepingEnFr", "SleepingArabic", 28, 28, 29, new(StoryRoutine.HidesIndicator)),
        new("SnowWhite", typeof(ContesManagerSnowWhite), "SnowWhiteEnFr", "SnowWhiteArabic", 28, 28, 29, new(StoryRoutine.InitializesThenHides)),
    ];

    /// <summary>The story of a manager class.</summary>
    public static StoryBook OfManager(Type manager) =>
        All.FirstOrDefault(b => b.Manager == manager) ?? throw new ArgumentException($"{manager.Name} is not a story manager of the table", nameof(manager));

    /// <summary>The story of a content label, or null.</summary>
    public static StoryBook? OfLabel(string label) => All.FirstOrDefault(b => b.Label == label);
}
