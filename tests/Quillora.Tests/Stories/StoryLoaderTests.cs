/*
 * Serves small made-up packs on loopback and checks what each story loader makes of them in a
 * stepped engine. InitializeAsync adds the packs and then starts the server; a test places a
 * loader, a manager and an indicator in a scene, steps until the targets, the indicator or the log
 * changes, and compares the scene's manager with the copies made from the pack. The label given to
 * the loader picks the pack and so the situation under test, such as two roots, no root or several
 * carriers. StoryLoaderCase supplies the expectations that differ by family: Variant 'A' keeps the
 * indicator for two seconds after linking, while the others drop it in the same frame. The last
 * three tests build their loader or button from scene JSON instead.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;
using Quillora.Stories;
using Quillora.Tests.Support;

namespace Quillora.Tests.Stories;

/// <summary>
/// The twelve story loaders against packs served for real: what they copy, what they link to the scene's manager,
/// their log lines and when the loading indicator goes away.
/// </summary>
public sealed class StoryLoaderTests : IAsyncLifetime
{
    /// <summary>
    /// Engine seconds per step: 20 steps are one second, and the two-second wait of some loaders is
    /// 40 steps.
    /// </summary>
    private const double Frame = 0.05;

    // Frames allowed for a load: generous, as a busy machine may take seconds to serve and decode a pack.
    private const int MaxFrames = 5000;
    /// <summary>
    /// xUnit creates the class anew for each test, so each test has a server and packs of its own.
    /// </summary>
    private readonly ServedLibrary _served = new();

    /// <summary>
    /// Runs before each test. The packs are all added before StartAsync, so no loader can meet a
    /// half-filled library.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        // One ordinary pack per loader, under the loader's own label: a root with three pages, and
        // a carrier whose manager has four clips and three materials. The tests below count on
        // these numbers.
        foreach (var c in StoryLoaderCase.All)
            _served.AddPackFiles(c.Label, StoryPacks.Objects(StoryPacks.TrackingRoot("Root", 3), StoryPacks.Carrier("Carrier", c.Manager, 4, 3)), StoryPacks.Assets());
        // Bad and unusual packs, under labels of their own.
        _served.AddPackFiles("TwoRoots", StoryPacks.Objects(StoryPacks.TrackingRoot("RootA", 2), StoryPacks.TrackingRoot("RootB", 3)), StoryPacks.Assets());
        // A carrier alone, so there is nothing to take page targets from.
        _served.AddPackFiles("NoRoot", StoryPacks.Objects(StoryPacks.Carrier("Carrier", "ContesManagerLion", 4, 3)), StoryPacks.Assets());
        // The first object has the AR camera of a tracking root but no ImageTargetContainer, which
        // leads to a warning instead of targets.
        _served.AddPackFiles("NoContainer", StoryPacks.Objects("""{ "name": "Bare", "components": [ { "type": "Camera" }, { "type": "ArCamera" } ] }""", StoryPacks.Carrier("Carrier", "ContesManagerLion", 4, 3)), StoryPacks.Assets());
        // Three plain objects, so a test can tell a loader that copies the first two from one that
        // copies them all.
        _served.AddPackFiles("Generic", StoryPacks.Objects("""{ "name": "First" }""", """{ "name": "Second" }""", """{ "name": "Third" }"""), StoryPacks.Assets());
        foreach (var manager in new[] { "ContesManagerAladin", "ContesManagerLion", "ContesManagerSnowWhite" })
        {
            // The carriers differ in size, 2 clips and 2 materials against 4 and 3, so the array
            // lengths show which one was linked. The root lies between them, so a carrier is met
            // both before and after it.
            _served.AddPackFiles("Carriers" + manager, StoryPacks.Objects(StoryPacks.Carrier("Early", manager, 2, 2), StoryPacks.TrackingRoot("Root", 2), StoryPacks.Carrier("Late", manager, 4, 3)), StoryPacks.Assets());
            // Root and manager on one object, with a single clip and a single material. With two
            // dollar signs only double braces are filled in, so the single ones stay plain JSON.
            _served.AddPackFiles("Both" + manager, StoryPacks.Objects(StoryPacks.TrackingRoot("Both", 2, $$"""{ "type": "{{manager}}", "fields": { "audioClips": [ { "asset": "c1" } ], "materials": [ { "asset": "m2" } ] } }""")), StoryPacks.Assets());
        }
        await _served.StartAsync();
    }

    public async ValueTask DisposeAsync() => await _served.DisposeAsync();

    /// <summary>
    /// Counts only objects that have an ImageTargetContainer. The exact name match works because a
    /// copy bears the name of its template.
    /// </summary>
    private static int CountNamed(GameEngine engine, string name) => engine.FindAllOfType<ImageTargetContainer>().Count(c => c.Owner.Name == name);

    [Theory]
    [InlineData("InstantiateAssetLion")]
    [InlineData("InstantiateAssetSnowWhite")]
    public void The_loaders_that_hide_the_indicator_link_the_pack_in_the_frame_its_reading_ends(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, c.Label);
        var library = Platform.Delivery.ContentLibrary.Of(app.Engine)!;

        // The pack is read on a worker; the next frame builds its templates, and the loader links them in that frame.
        app.RunUntil(() => library.PackIfRead(c.Label) is not null, Frame, MaxFrames);
        Assert.Empty(c.Targets(manager));
        app.Engine.Step(Frame);

        Assert.Equal(3, c.Targets(manager).Length);
        Assert.False(indicator.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(StoryLoaderCase.Rows), MemberType = typeof(StoryLoaderCase))]
    public void A_loaded_pack_is_linked_to_the_scene_manager_and_the_indicator_goes_when_the_family_says(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, c.Label);

        app.RunUntil(() => c.Targets(manager).Length > 0, Frame, MaxFrames);
        // The run stops in the frame the targets appear, so this is the moment of linking, to
        // within one step.
        var linkedAt = app.Engine.Clock.GameTime;
        var targets = c.Targets(manager);
        Assert.Equal(["page1", "page2", "page3"], targets.Select(t => t.Name));
        Assert.All(targets, t => Assert.True(t.IsAlive && t.Scene == app.Engine.Scenes.Active));
        // Managers are matched by type name because each story has its own class. Single also
        // proves that the pack's carrier was copied exactly once.
        var carrier = app.Engine.FindAllOfType<Platform.Engine.Component>().Single(m => m.GetType().Name == c.Manager && m != manager);
        // The scene's manager shares the arrays of the pack copy's manager, not copies of them.
        Assert.Same(StoryLoaderCase.Clips(carrier), StoryLoaderCase.Clips(manager));
        Assert.Same(StoryLoaderCase.Materials(carrier), StoryLoaderCase.Materials(manager));
        Assert.Equal(4, StoryLoaderCase.Clips(manager).Length);
        Assert.Equal(1, CountNamed(app.Engine, "Root"));

        if (c.Variant == 'A')
        {
            Assert.True(indicator.ActiveSelf);
            app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
            // The lower bound gives way only to rounding in the summed frame times; the upper one
            // allows two steps, so the wait must lie between 2.0 and 2.1 s.
            Assert.InRange(app.Engine.Clock.GameTime - linkedAt, 2.0 - 1e-6, 2.0 + 2 * Frame);
        }
        else
        {
            Assert.False(indicator.ActiveSelf);
        }
        Assert.Empty(app.Log.Texts(Platform.Engine.LogLevel.Error));
    }

    /// <summary>
    /// Three outcomes are expected for a label the catalogue lacks: an 'A' loader that logs nothing
    /// hides the indicator, an 'A' loader that logs leaves it showing, and the others log a fixed
    /// line and hide it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoryLoaderCase.Rows), MemberType = typeof(StoryLoaderCase))]
    public void A_label_that_fails_to_load_gives_the_family_failure_lines_and_indicator(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, "NotInTheCatalogue");
        // A delegate, so each use reads the log as it stands at that moment.
        var errors = () => app.Log.Texts(Platform.Engine.LogLevel.Error);

        if (c.Variant == 'A' && !c.LogsLoadFailure)
        {
            app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
            Assert.Empty(errors());
        }
        else if (c.Variant == 'A')
        {
            app.RunUntil(() => errors().Count > 0, Frame, MaxFrames);
            // Three more frames give a second error line, or a late hiding of the indicator, the
            // chance to show up.
            app.Run(3, Frame);
            Assert.StartsWith("Error loading Assetry: ", Assert.Single(errors()));
            Assert.True(indicator.ActiveSelf);
        }
        else
        {
            app.RunUntil(() => errors().Count > 0, Frame, MaxFrames);
            Assert.Equal("Asset loading failed.", Assert.Single(errors()));
            // Hidden in the same step as the failure line.
            Assert.False(indicator.ActiveSelf);
        }
        // A failed load must leave the scene as it was: no targets, no clips and no AR camera
        // copied in.
        Assert.Empty(c.Targets(manager));
        Assert.Empty(StoryLoaderCase.Clips(manager));
        Assert.Empty(app.Engine.FindAllOfType<ArCamera>());
    }

    [Theory]
    [InlineData("InstantiateAsset3Pigs", new[] { "Assetry Initialization Failed" })]
    [InlineData("InstantiateAssetSnowWhite", new[] { "Assetry initialization failed. Status: Failed", "Initialization Error: " })]
    public void A_service_that_cannot_initialise_stops_the_loaders_that_initialise_first(string loader, string[] lines)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp();
        // Nothing listens on port 9 of loopback, and there is no cached catalogue to fall back on.
        app.UseLibraryAt(new Uri("http://127.0.0.1:9/"));
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, c.Label);

        // Waits for as many lines as are expected; the extra frames after it would reveal one too
        // many.
        app.RunUntil(() => app.Log.Texts(Platform.Engine.LogLevel.Error).Count >= lines.Length, Frame, MaxFrames);
        app.Run(3, Frame);
        var errors = app.Log.Texts(Platform.Engine.LogLevel.Error);
        Assert.Equal(lines.Length, errors.Count);
        // Order matters, but only the start of each line is compared, as the rest may carry
        // details of the failure.
        for (var i = 0; i < lines.Length; i++) Assert.StartsWith(lines[i], errors[i]);
        // The loader stops before it asks for the pack, so nothing takes the indicator away.
        Assert.True(indicator.ActiveSelf);
        Assert.Empty(c.Targets(manager));
    }

    [Theory]
    [InlineData("InstantiateAssetAladdin")]
    [InlineData("InstantiateAssetRabbit")]
    [InlineData("InstantiateAssetLion")]
    [InlineData("InstantiateAssetSnowWhite")]
    public void Of_two_tracking_roots_only_the_first_is_copied(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, "TwoRoots");
        app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
        // RootA has two pages and RootB three, so a length of two shows whose pages were linked.
        Assert.Equal(2, c.Targets(manager).Length);
        Assert.Equal(1, CountNamed(app.Engine, "RootA"));
        Assert.Equal(0, CountNamed(app.Engine, "RootB"));
        // No carrier in the pack: the arrays stay as the scene left them.
        Assert.Empty(StoryLoaderCase.Clips(manager));
    }

    [Theory]
    [InlineData("NoRoot", false)]
    [InlineData("NoContainer", true)]
    public void Without_usable_page_targets_the_targets_stay_and_the_arrays_are_still_linked(string label, bool warns)
    {
        var c = StoryLoaderCase.Of("InstantiateAssetLion");
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, label);
        // Kept by reference, so that Assert.Same below also catches a swap for another empty
        // array.
        var before = c.Targets(manager);
        app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
        Assert.Same(before, c.Targets(manager));
        Assert.Equal(4, StoryLoaderCase.Clips(manager).Length);
        Assert.Empty(app.Log.Texts(Platform.Engine.LogLevel.Error));
        // The warning belongs only to the pack whose root lacks its container; a pack with no root
        // at all passes without one.
        Assert.Equal(warns, app.Log.Texts(Platform.Engine.LogLevel.Warning).Any(w => w.Contains("has no ImageTargetContainer", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("InstantiateAssetAladdin")]
    [InlineData("InstantiateAssetLion")]
    [InlineData("InstantiateAssetSnowWhite")]
    public void Every_carrier_is_copied_and_the_later_one_keeps_the_arrays(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        // The label is put together from the manager's name, so a loader added to this test, or to
        // the next one, also needs its manager in the list in InitializeAsync.
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, "Carriers" + c.Manager);
        app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
        var copies = app.Engine.FindAllOfType<Platform.Engine.Component>().Where(m => m.GetType().Name == c.Manager && m != manager).ToList();
        // Sorted by name, so the check does not depend on the order in which the engine lists the
        // copies.
        Assert.Equal(["Early", "Late"], copies.Select(m => m.Owner.Name).Order());
        Assert.Same(StoryLoaderCase.Clips(copies.Single(m => m.Owner.Name == "Late")), StoryLoaderCase.Clips(manager));
        // Three materials are those of Late; Early would have given two.
        Assert.Equal(3, StoryLoaderCase.Materials(manager).Length);
    }

    [Theory]
    [InlineData("InstantiateAssetAladdin")]
    [InlineData("InstantiateAssetLion")]
    [InlineData("InstantiateAssetSnowWhite")]
    public void A_template_that_is_both_root_and_carrier_is_copied_once_for_each(string loader)
    {
        var c = StoryLoaderCase.Of(loader);
        using var app = new TestApp(_served);
        var (indicator, manager) = StoryPacks.PlaceStoryScene(app.Engine, c.Loader, c.Manager, "Both" + c.Manager);
        app.RunUntil(() => !indicator.ActiveSelf, Frame, MaxFrames);
        Assert.Equal(2, CountNamed(app.Engine, "Both"));
        var copies = app.Engine.FindAllOfType<ImageTargetContainer>().Select(x => x.Owner).ToList();
        // The targets come from one copy and the arrays from the other.
        var targetsOwner = copies.Single(o => o.Children[0].Children.Contains(c.Targets(manager)[0]));
        // Both copies have a manager of this type, so only the identity of the clip array tells
        // which one was linked.
        var arraysOwner = copies.Single(o => o.Components.Any(m => m.GetType().Name == c.Manager && ReferenceEquals(StoryLoaderCase.Clips(m), StoryLoaderCase.Clips(manager))));
        Assert.NotSame(targetsOwner, arraysOwner);
        Assert.Single(StoryLoaderCase.Clips(manager));
    }

    [Fact]
    public void InstaniateAsset_asks_for_nothing_before_half_a_second_then_copies_the_first_two_objects()
    {
        using var app = new TestApp();
        var json = """{ "objects": [ { "name": "loader" }, { "name": "Generic", "components": [ { "type": "InstaniateAsset", "fields": { "_label": "Generic", "loader": { "object": "loader" } } } ] } ] }""";
        var roots = Platform.Engine.SceneData.SceneBuilder.Build(app.Engine, Platform.Engine.SceneData.SceneDataReader.Read(json, "scene", app.Engine.Registry), "scene");
        // Without a content service an early request would log; none may come before 0.5 s.
        for (var i = 0; i < 9; i++) app.Engine.Step(Frame);
        Assert.Empty(app.Log.Texts(Platform.Engine.LogLevel.Error));
        // The service is attached only now, so the request that follows the wait is the first that
        // can succeed.
        app.UseLibraryAt(_served.Address);
        // roots[0] is the loader object, the first in the JSON, which this component uses as its
        // indicator.
        app.RunUntil(() => !roots[0].ActiveSelf, Frame, MaxFrames);
        Assert.NotNull(app.Engine.Find("First"));
        Assert.NotNull(app.Engine.Find("Second"));
        Assert.Null(app.Engine.Find("Third"));
        Assert.Empty(app.Log.Texts(Platform.Engine.LogLevel.Error));
    }

    [Fact]
    public void InstaniateAssetAR_copies_its_one_object_and_hides_the_indicator_two_seconds_later()
    {
        using var app = new TestApp(_served);
        // The label names a single object inside the Generic pack, so First must not appear.
        var json = """{ "objects": [ { "name": "loader" }, { "name": "AR", "components": [ { "type": "InstaniateAssetAR", "fields": { "_label": "Generic/Second", "loader": { "object": "loader" } } } ] } ] }""";
        var roots = Platform.Engine.SceneData.SceneBuilder.Build(app.Engine, Platform.Engine.SceneData.SceneDataReader.Read(json, "scene", app.Engine.Registry), "scene");
        app.RunUntil(() => app.Engine.Find("Second") is not null, Frame, MaxFrames);
        var copiedAt = app.Engine.Clock.GameTime;
        app.RunUntil(() => !roots[0].ActiveSelf, Frame, MaxFrames);
        // Allows one step either way, 1.95 to 2.05 s, since both moments are seen only at the end
        // of a step.
        Assert.InRange(app.Engine.Clock.GameTime - copiedAt, 2.0 - Frame - 1e-6, 2.0 + Frame);
        Assert.Null(app.Engine.Find("First"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_run_time_wired_Wind_buttons_reach_the_pages_the_loader_linked(int offset, bool arabicFirst)
    {
        using var app = new TestApp(_served);
        var (_, manager) = StoryPacks.PlaceStoryScene(app.Engine, "InstantiateAssetWind", "ContesManagerWind", "Wind");
        var json = $$"""{ "objects": [ { "name": "Button", "components": [ { "type": "UiButton" }, { "type": "GetButtonEventOtherWind", "fields": { "x": {{offset}}, "z": {{offset}} } } ] } ] }""";
        var button = Platform.Engine.SceneData.SceneBuilder.Build(app.Engine, Platform.Engine.SceneData.SceneDataReader.Read(json, "scene", app.Engine.Registry), "scene")[0];
        var wind = (ContesManagerWind)manager;
        app.RunUntil(() => wind.windTarget.Length == 3, Frame, MaxFrames);
        app.Engine.Step(Frame);
        // After Arabic, the reader must be able to come back.
        if (arabicFirst) wind.WindArabic(1);
        Assert.True(button.Get<Platform.Ui.UiButton>()!.Press());
        var clips = wind.windTarget.Select(t => t.FindFirstBelow<Platform.Audio.AudioSource>()!.Clip!.Name);
        // The offset is the first clip taken: 1 gives c1, c2 and c3, while 0 gives c0, c1 and c2.
        // The pack's four clips are just enough for three pages from offset 1.
        Assert.Equal(Enumerable.Range(offset, 3).Select(i => $"c{i}"), clips);
        Assert.Same(wind, ContesManagerWind.contesManager);
        Assert.Empty(app.Log.Texts(Platform.Engine.LogLevel.Warning));
    }
}
