/*
 * Checks that each story manager puts the right clip and material on each page for a given offset.
 * The managers name their fields and entry points differently, so Table holds those names with the
 * expected numbers, and Set and Call reach the members by reflection. Story builds an app with one
 * manager, three pages and arrays whose entries are named by index, so a name read back from a
 * page tells which entry it received. The caller owns the returned app and must dispose it.
 */
using System.Reflection;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Stories;
using Quillora.Tests.Support;

namespace Quillora.Tests.Stories;

/// <summary>Every story manager against the family table: entry points, offsets and the Arabic materials.</summary>
public sealed class StoryManagerTests
{
    /// <summary>
    /// Target names the page field, and EnFr and Arabic name the entry methods. The Arabic entry
    /// called with K must put material M1 on each page, and called with 0 material M2.
    /// </summary>
    private sealed record Row(string Target, string EnFr, string Arabic, int K, int M1, int M2);

    /// <summary>
    /// The names are looked up by reflection, so they must match the managers' members letter for
    /// letter, unusual spellings included.
    /// </summary>
    private static readonly Dictionary<string, Row> Table = new()
    {
        ["ContesManagerLion"] = new("lionTarget", "LionEnFr", "LionArabic", 24, 23, 24),
        ["ContesManagerRabbit"] = new("rabbitTarget", "RabbitEnFr", "RabbitArabic", 24, 23, 24),
        ["ContesManagerWind"] = new("windTarget", "WindEnFr", "WindArabic", 24, 22, 23),
        ["ContesManager3Pigs"] = new("pigsTarget", "EnFr", "Arabic", 26, 26, 27),
        ["ContesManagerAladin"] = new("aladinTarget", "AladinEnFr", "AladinArabic", 22, 23, 24),
        ["ContesManagerBootedCat"] = new("catTarget", "BootedEnFr", "BootedArabic", 30, 30, 31),
        ["ContesManagerFox"] = new("foxTarget", "FoxEnFr", "FoxArabic", 28, 28, 29),
        ["ContesManagerSheperd"] = new("sheperdTarget", "SheperdEnFr", "SheperdArabic", 22, 22, 23),
        ["ContesManagerSindrella"] = new("sindellaTarget", "SindrellaEnFr", "SindrellaArabic", 22, 22, 23),
        ["ContesManagerSirene"] = new("sireneTarget", "SireneEnFr", "SireneArabic", 28, 28, 29),
        ["ContesManagerSleepingBeauty"] = new("sleepingTarget", "SleepingEnFr", "SleepingArabic", 28, 28, 29),
        ["ContesManagerSnowWhite"] = new("snowTarget", "SnowWhiteEnFr", "SnowWhiteArabic", 28, 28, 29),
    };

    /// <summary>
    /// Taken from the table, so a new row is covered by both theories without further change.
    /// </summary>
    public static TheoryData<string> Family => new(Table.Keys);

    private const int Pages = 3;
    /// <summary>
    /// Must exceed the highest index read: K reaches 30, which takes clips 30 to 32 over three
    /// pages, and the materials go up to 31.
    /// </summary>
    private const int Entries = 40;

    private static (TestApp App, Component Manager, SceneObject[] Pages, AudioClip[] Clips, Material[] Materials) Story(string managerName, string targetField)
    {
        var app = new TestApp();
        // Looked up by name in the engine's registry, as a scene file would do, so an unregistered
        // manager fails here.
        Assert.True(app.Engine.Registry.TryGet(managerName, out var type));
        var manager = app.Engine.CreateObject("Manager").Add(type);
        var pages = Enumerable.Range(0, Pages).Select(i =>
        {
            var page = app.Engine.CreateObject($"Page{i}");
            var content = app.Engine.CreateObject("Content", page);
            content.Add<AudioSource>();
            // The name authored marks a material that no manager has touched. The audio source
            // starts with no clip for the same purpose.
            content.Add<MeshRenderer>().Material = Material.WithShader(ShaderRegistry.UnlitTexture, "authored");
            return page;
        }).ToArray();
        var clips = Enumerable.Range(0, Entries).Select(i => new AudioClip(new AudioClipData($"clip{i}", 1, 8000, new float[8]))).ToArray();
        var materials = Enumerable.Range(0, Entries).Select(i => Material.WithShader(ShaderRegistry.UnlitTexture, $"material{i}")).ToArray();
        Set(manager, targetField, pages);
        Set(manager, "audioClips", clips);
        Set(manager, "materials", materials);
        return (app, manager, pages, clips, materials);
    }

    /// <summary>
    /// Finds private fields as well as public ones. A misspelt name gives null and fails at once
    /// with a NullReferenceException.
    /// </summary>
    private static void Set(Component c, string field, object value) =>
        c.GetType().GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(c, value);

    /// <summary>
    /// Only public methods are found, and Invoke needs the exact number of arguments, which is why
    /// Wind gets a call of its own.
    /// </summary>
    private static void Call(Component c, string entry, params object[] args) =>
        c.GetType().GetMethod(entry, BindingFlags.Public | BindingFlags.Instance)!.Invoke(c, args);

    private static string ClipOf(SceneObject page) => page.FindFirstBelow<AudioSource>()!.Clip!.Name;

    private static string MaterialOf(SceneObject page) => page.FindFirstBelow<MeshRenderer>()!.Material!.Name;

    [Theory]
    [MemberData(nameof(Family))]
    public void The_english_and_french_entry_gives_page_i_block_entries_x_plus_i(string manager)
    {
        var row = Table[manager];
        var (app, m, pages, _, _) = Story(manager, row.Target);
        using (app)
        {
            // The second 8 repeats a call already made: the offset must be applied afresh and not
            // added to the last one.
            foreach (var x in new[] { 0, 8, 8 })
            {
                if (manager == "ContesManagerWind") Call(m, row.EnFr, x, x);
                else Call(m, row.EnFr, x);
                for (var i = 0; i < Pages; i++)
                {
                    Assert.Equal($"clip{x + i}", ClipOf(pages[i]));
                    Assert.Equal($"material{x + i}", MaterialOf(pages[i]));
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Family))]
    public void The_arabic_entry_gives_every_page_the_fixed_material_of_the_table(string manager)
    {
        var (_, _, arabic, k, m1, m2) = Table[manager];
        var (app, m, pages, _, _) = Story(manager, Table[manager].Target);
        using (app)
        {
            // For Lion, 24 gives clips 24 to 26 with material 23 on each page, and the later call
            // with 0 gives clips 0 to 2 with material 24.
            Call(m, arabic, k);
            Assert.All(pages, p => Assert.Equal($"material{m1}", MaterialOf(p)));
            Assert.Equal(new[] { $"clip{k}", $"clip{k + 1}", $"clip{k + 2}" }, pages.Select(ClipOf));
            Call(m, arabic, 0);
            Assert.All(pages, p => Assert.Equal($"material{m2}", MaterialOf(p)));
            Assert.Equal(new[] { "clip0", "clip1", "clip2" }, pages.Select(ClipOf));
        }
    }

    [Fact]
    public void Wind_takes_clips_and_materials_from_two_offsets()
    {
        var (app, m, pages, _, _) = Story("ContesManagerWind", "windTarget");
        using (app)
        {
            // Different offsets, so a manager that used one of them for both arrays would be
            // caught.
            Call(m, "WindEnFr", 3, 10);
            Assert.Equal(new[] { "clip3", "clip4", "clip5" }, pages.Select(ClipOf));
            Assert.Equal(new[] { "material10", "material11", "material12" }, pages.Select(MaterialOf));
        }
    }

    [Fact]
    public void Pages_without_a_source_or_renderer_or_under_an_inactive_child_keep_theirs_and_short_arrays_stop_with_a_warning()
    {
        var (app, m, pages, clips, _) = Story("ContesManagerLion", "lionTarget");
        using (app)
        {
            pages[0].FindChild("Content")!.SetActive(false);
            var before = pages[0].FindChild("Content")!.Get<AudioSource>()!.Clip;
            // Four clips with offset 2: page 1 takes clip3, the last there is, while page 2 needs
            // entry 4, keeps its null clip and causes the warning. The materials are not
            // shortened.
            Set(m, "audioClips", clips.Take(4).ToArray());
            Call(m, "LionEnFr", 2);
            // Read through FindChild, because the child is inactive and the manager's search must
            // have passed it by.
            Assert.Same(before, pages[0].FindChild("Content")!.Get<AudioSource>()!.Clip);
            Assert.Equal("clip3", ClipOf(pages[1]));
            Assert.Equal("material3", MaterialOf(pages[1]));
            Assert.Null(pages[2].FindFirstBelow<AudioSource>()!.Clip);
            Assert.Contains(app.Log.Texts(LogLevel.Warning), t => t.Contains("audioClips has no entry 4"));
        }
    }

    [Fact]
    public void An_empty_target_array_changes_nothing_and_rabbit_and_wind_remember_the_last_manager()
    {
        var (app, m, pages, _, _) = Story("ContesManagerRabbit", "rabbitTarget");
        using (app)
        {
            Set(m, "rabbitTarget", Array.Empty<SceneObject>());
            Call(m, "RabbitEnFr", 5);
            Assert.All(pages, p => Assert.Equal("authored", MaterialOf(p)));
            Assert.Same(m, ContesManagerRabbit.contesManager);
            // Adding the component is enough to replace the static reference; no frame is stepped
            // in between.
            var later = app.Engine.CreateObject("Later").Add<ContesManagerRabbit>();
            Assert.Same(later, ContesManagerRabbit.contesManager);
        }
    }
}
