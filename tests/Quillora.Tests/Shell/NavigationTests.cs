/*
 * Checks scene navigation, the loader hook and three small shell components on a bare engine
 * stepped in 0.1 s frames. Menu() sets the stage for the navigation cases: two scenes built from
 * code, a hidden loader and a NavigationManager; the remaining tests place their own objects on an
 * engine from ShellEngine.Create. The language code and the loader hook are static and outlive an
 * engine. Create clears both, so a test must set them after it has made its engine.
 */
using Quillora.Platform.Engine;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

/// <summary>
/// xUnit runs the classes of one collection one after another. The static language code and loader
/// hook need that, since a class running in parallel could overwrite them between a test's action
/// and its assertion.
/// </summary>
[Collection(LanguageCodeCollection.Name)]
public sealed class NavigationTests
{
    /// <summary>Writes down the language code when it is created, as any component of the next scene would see it.</summary>
    public sealed class LanguageProbe : Component
    {
        /// <summary>
        /// Static because the engine creates the probe while it builds the scene, so a test has no
        /// instance to ask. The list outlives each theory case and must be cleared before the next.
        /// </summary>
        public static readonly List<string?> Seen = new();

        protected override void OnCreated() => Seen.Add(StaticClass.CrossSceneInformation);
    }

    /// <summary>
    /// The scenes are registered but not loaded, so the active scene is still "Untitled" when this
    /// returns. The caller owns the engine and must dispose it.
    /// </summary>
    private static (GameEngine Engine, NavigationManager Nav, SceneObject Loader) Menu()
    {
        var engine = ShellEngine.Create();
        // ShellEngine.Create registers the components of the app's assembly only; the probe lives
        // in the test assembly and is added by hand.
        engine.Registry.Register<LanguageProbe>();
        engine.Scenes.Register(new CodeSceneSource("Warning", e => e.CreateObject("Probe").Add<LanguageProbe>()));
        engine.Scenes.Register(new CodeSceneSource("Menu", e => e.CreateObject("MenuRoot")));
        var loader = engine.CreateObject("loader");
        // Starts hidden, so an active loader later on can only be the work of the navigation.
        loader.SetActive(false);
        var nav = engine.CreateObject("NavigationManager").Add<NavigationManager>();
        nav.loader = loader;
        engine.Step(ShellEngine.Frame);
        return (engine, nav, loader);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("AR")]
    [InlineData("FR")]
    public void A_language_operation_sets_the_code_before_any_component_of_the_warning_is_created(string code)
    {
        LanguageProbe.Seen.Clear();
        var (engine, nav, loader) = Menu();
        using var _ = engine;
        // The default arm stands for "FR", the one remaining code in the inline data; a new code
        // needs an arm of its own.
        Action choose = code switch { "EN" => nav.GoToAppsEN, "AR" => nav.GoToAppsAR, _ => nav.GoToAppsFR };
        choose();
        // No frame has run since the call, so the loader and the code must both be set inside the
        // operation itself.
        Assert.True(loader.ActiveSelf);
        Assert.Equal(code, StaticClass.CrossSceneInformation);
        engine.Advance(1.0);
        Assert.Equal("Warning", engine.Scenes.Active.Name);
        // One entry means the probe was created once; its value shows the code was already there
        // when the scene was built.
        Assert.Equal(new[] { code }, LanguageProbe.Seen);
    }

    [Fact]
    public void GoTo_shows_the_loader_at_once_and_switches_no_sooner_than_1_s_later_keeping_the_language()
    {
        var (engine, nav, loader) = Menu();
        using var _ = engine;
        // Comes after Menu(), which clears the code through ShellEngine.Create.
        StaticClass.CrossSceneInformation = "FR";
        nav.GoTo("Menu");
        Assert.True(loader.ActiveSelf);
        // Advance rounds 0.9 / 0.1 to nine whole frames, which must leave the old scene active;
        // the tenth frame completes 1.0 s and switches.
        engine.Advance(0.9);
        Assert.Equal("Untitled", engine.Scenes.Active.Name);
        engine.Advance(0.1);
        Assert.Equal("Menu", engine.Scenes.Active.Name);
        Assert.Equal("FR", StaticClass.CrossSceneInformation);
    }

    [Fact]
    public void GoTo_a_scene_that_does_not_exist_leaves_the_error_to_the_scene_loader_and_the_scene_goes_on()
    {
        var (engine, nav, _) = Menu();
        using var e = engine;
        nav.GoTo("Nowhere");
        // Twice the 1 s delay, so the switch has been tried by now; the single error shows it was
        // not tried again.
        engine.Advance(2);
        Assert.Equal("Untitled", engine.Scenes.Active.Name);
        Assert.Single(engine.Log.Texts(LogLevel.Error), t => t.Contains("scene \"Nowhere\" cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_loader_GoTo_logs_the_missing_loader_and_still_navigates()
    {
        var (engine, nav, _) = Menu();
        using var e = engine;
        nav.loader = null;
        nav.GoTo("Menu");
        engine.Advance(1.0);
        Assert.Equal("Menu", engine.Scenes.Active.Name);
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("loader is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loader_hook_runs_once_per_registration_and_does_nothing_when_empty()
    {
        using var engine = ShellEngine.Create();
        NavigationManager.LoaderCallback(); // nothing registered: nothing happens
        var runs = 0;
        NavigationManager.onLoaderCallback = () => runs++;
        NavigationManager.LoaderCallback();
        NavigationManager.LoaderCallback();
        // The first call empties the hook before the second one comes, so two calls give one run.
        Assert.Equal(1, runs);
        Assert.Null(NavigationManager.onLoaderCallback);
    }

    [Fact]
    public void A_loader_callback_component_fires_on_its_first_late_step_only_and_a_later_one_fires_again()
    {
        using var engine = ShellEngine.Create();
        var runs = 0;
        NavigationManager.onLoaderCallback = () => runs++;
        var first = engine.CreateObject("Loading").Add<LoaderCallback>();
        Assert.Equal(0, runs); // not at creation
        engine.Step(ShellEngine.Frame);
        Assert.Equal(1, runs);
        Assert.False(first.isFirstUpdate);
        // The first firing emptied the hook, so it is filled again. Otherwise the unchanged count
        // below would prove nothing about the component.
        NavigationManager.onLoaderCallback = () => runs++;
        engine.Step(ShellEngine.Frame);
        Assert.Equal(1, runs); // the first component does not fire again

        // The registration above is still waiting, because the first component did not use it; the
        // new component takes it and brings the count from 1 to 2.
        engine.CreateObject("Loading2").Add<LoaderCallback>();
        engine.Step(ShellEngine.Frame);
        Assert.Equal(2, runs);
        NavigationManager.onLoaderCallback = null;
    }

    [Fact]
    public void FadeOutIn_shows_its_object_at_creation_and_hides_the_loader_2_s_later()
    {
        using var engine = ShellEngine.Create();
        var shown = engine.CreateObject("Panel");
        shown.SetActive(false);
        var loader = engine.CreateObject("loader");
        var holder = engine.CreateObject("Fade");
        // An inactive holder puts off the component's creation step until SetActive(true), by
        // which time both fields are filled.
        holder.SetActive(false);
        var fade = holder.Add<FadeOutIn>();
        fade.gameObject = shown;
        fade.loader = loader;
        holder.SetActive(true);
        Assert.True(shown.ActiveSelf);
        // Nineteen frames leave the loader showing; the twentieth reaches 2.0 s and hides it.
        engine.Advance(1.9);
        Assert.True(loader.ActiveSelf);
        engine.Advance(0.1);
        Assert.False(loader.ActiveSelf);
    }

    [Fact]
    public void FadeOutIn_without_a_loader_shows_its_object_and_does_nothing_after_2_s()
    {
        using var engine = ShellEngine.Create();
        var shown = engine.CreateObject("Panel");
        shown.SetActive(false);
        var holder = engine.CreateObject("Fade");
        holder.SetActive(false);
        holder.Add<FadeOutIn>().gameObject = shown;
        holder.SetActive(true);
        engine.Advance(3);
        Assert.True(shown.ActiveSelf);
        Assert.Empty(engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_orientation_rotater_puts_the_screen_back_to_portrait_when_created()
    {
        using var engine = ShellEngine.Create();
        // Turned away from portrait first, so the result can only come from the component.
        engine.Screen.Orientation = ScreenOrientation.LandscapeRight;
        engine.CreateObject("Rotater").Add<ScreenOrientationRotater>();
        Assert.Equal(ScreenOrientation.Portrait, engine.Screen.Orientation);
        Assert.Equal((540, 960), (engine.Screen.Width, engine.Screen.Height));
    }
}
