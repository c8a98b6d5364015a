/*
 * Describes the story loaders as a table, so that one test can run over all of them without naming
 * their types in code. Rows hands a theory the loader's name alone, and the test gets the full
 * case back through Of, which throws if the name is missing or listed twice. Targets, Clips and
 * Materials then read public fields of a manager by reflection. The names must therefore match the
 * classes and fields letter for letter, odd spellings such as "sindellaTarget" included; a wrong
 * field name ends in a null reference when it is read.
 */
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Tests.Stories;

/// <summary>One story loader of the family: its class, story, manager, target array and how it behaves.</summary>
public sealed record StoryLoaderCase(string Loader, string Label, string Manager, string TargetField, char Variant, bool InitializesFirst, bool LogsLoadFailure)
{
    /// <summary>The twelve loaders.</summary>
    public static readonly StoryLoaderCase[] All =
    [
        new("InstantiateAsset3Pigs", "3Pigs", "ContesManager3Pigs", "pigsTarget", 'A', true, true),
        new("InstantiateAssetAladdin", "Aladdin", "ContesManagerAladin", "aladinTarget", 'A', false, false),
        new("InstantiateAsseBootedCat", "BootedCat", "ContesManagerBootedCat", "catTarget", 'A', false, false),
        new("InstantiateAssetFox", "Fox", "ContesManagerFox", "foxTarget", 'A', false, false),
        new("InstantiateAssetRabbit", "Rabbit", "ContesManagerRabbit", "rabbitTarget", 'A', false, false),
        new("InstantiateAssetSheperd", "Sheperd", "ContesManagerSheperd", "sheperdTarget", 'A', false, false),
        new("InstantiateAssetSirenne", "Sirene", "ContesManagerSirene", "sireneTarget", 'A', false, false),
        new("InstantiateAssetWind", "Wind", "ContesManagerWind", "windTarget", 'A', false, false),
        new("InstantiateAssetLion", "Lion", "ContesManagerLion", "lionTarget", 'B', false, true),
        new("InstantiateAssetSindrella", "Sindrella", "ContesManagerSindrella", "sindellaTarget", 'B', false, true),
        new("InstantiateAssetSleepingBeauty", "SleepingBeauty", "ContesManagerSleepingBeauty", "sleepingTarget", 'B', false, true),
        new("InstantiateAssetSnowWhite", "SnowWhite", "ContesManagerSnowWhite", "snowTarget", 'C', true, true),
    ];

    /// <summary>The loaders as theory data.</summary>
    public static IEnumerable<object[]> Rows => All.Select(c => new object[] { c.Loader });

    /// <summary>The case of a loader class.</summary>
    public static StoryLoaderCase Of(string loader) => All.Single(c => c.Loader == loader);

    /// <summary>The manager's page targets.</summary>
    public SceneObject[] Targets(Component manager) => (SceneObject[])manager.GetType().GetField(TargetField)!.GetValue(manager)!;

    /// <summary>The manager's clips.</summary>
    public static AudioClip[] Clips(Component manager) => (AudioClip[])manager.GetType().GetField("audioClips")!.GetValue(manager)!;

    /// <summary>The manager's materials.</summary>
    public static Material[] Materials(Component manager) => (Material[])manager.GetType().GetField("materials")!.GetValue(manager)!;

    /// <summary>
    /// Replaces the record's generated text, which would list all its properties, with the loader's
    /// name, so a case printed in a message reads "InstantiateAssetLion".
    /// </summary>
    public override string ToString() => Loader;
}
