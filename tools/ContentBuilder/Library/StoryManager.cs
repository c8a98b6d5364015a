namespace Quillora.ContentBuilder.Library;

/// <summary>
/// A story's manager as the app defines it: its class, its two entry points, the Arabic offset K
/// and the two fixed materials M1 (used when the Arabic entry gets K) and M2 (any other argument).
/// </summary>
public sealed record StoryManager(string Label, string ClassName, string EnFrEntry, string ArabicEntry, int K, int M1, int M2)
{
    /// <summary>The managers of the twelve stories, by content label.</summary>
    public static IReadOnlyDictionary<string, StoryManager> ByLabel { get; } = new[]
    {
        new StoryManager("Lion", "ContesManagerLion", "LionEnFr", "LionArabic", 24, 23, 24),
        new StoryManager("Rabbit", "ContesManagerRabbit", "RabbitEnFr", "RabbitArabic", 24, 23, 24),
        new StoryManager("Wind", "ContesManagerWind", "WindEnFr", "WindArabic", 24, 22, 23),
        new StoryManager("3Pigs", "ContesManager3Pigs", "EnFr", "Arabic", 26, 26, 27),
        new StoryManager("Aladdin", "ContesManagerAladin", "AladinEnFr", "AladinArabic", 22, 23, 24),
        new StoryManager("BootedCat", "ContesManagerBootedCat", "BootedEnFr", "BootedArabic", 30, 30, 31),
        new StoryManager("Fox", "ContesManagerFox", "FoxEnFr", "FoxArabic", 28, 28, 29),
        new StoryManager("Sheperd", "ContesManagerSheperd", "SheperdEnFr", "SheperdArabic", 22, 22, 23),
        new StoryManager("Sindrella", "ContesManagerSindrella", "SindrellaEnFr", "SindrellaArabic", 22, 22, 23),
        new StoryManager("Sirene", "ContesManagerSirene", "SireneEnFr", "SireneArabic", 28, 28, 29),
        new StoryManager("SleepingBeauty", "ContesManagerSleepingBeauty", "SleepingEnFr", "SleepingArabic", 28, 28, 29),
        new StoryManager("SnowWhite", "ContesManagerSnowWhite", "SnowWhiteEnFr", "SnowWhiteArabic", 28, 28, 29),
    }.ToDictionary(m => m.Label, StringComparer.Ordinal);
}
