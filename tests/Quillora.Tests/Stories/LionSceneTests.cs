/*
 * Plays the Lion scene through an engine stepped frame by frame and checks what a reader would see
 * and hear: which page mesh is drawn, which narration runs, and which language its clip and
 * material belong to. Each test builds its own Stage, which loads the scene and steps until the
 * manager holds its six page targets; the test then turns the virtual desk to a page or presses a
 * button, steps again and reads the result. Desk.ShowPage counts pages from 0 while Page,
 * Narration and PageMesh count from 1, so ShowPage(2) belongs with Narration(3). The VR test
 * changes a static full-screen flag, so the class sits in the collection named for it, and xUnit
 * does not run the classes of one collection in parallel.
 */
using Quillora.Ar;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Ui;
using Quillora.Stories;
using Quillora.Tests.Support;

namespace Quillora.Tests.Stories;

/// <summary>
/// The generated Lion scene with the builder's real Lion pack, served on loopback and seen through the virtual desk:
/// the reader's steps from the pack arriving to a page's narration following the page in and out of view.
/// </summary>
[Collection(Ar.FullScreenFlag.Collection)]
public sealed class LionSceneTests(LionLibraryFixture library) : IClassFixture<LionLibraryFixture>
{
    /// <summary>
    /// Engine seconds per step, so the frame counts below divide by 30: 30 frames are one second,
    /// 10 a third of one.
    /// </summary>
    private const double Frame = 1.0 / 30;

    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Returns only once the scene is usable. The desk shows no page before it becomes the
        /// camera source, so the pages start out of view, and the scene is registered before
        /// BeginLoad asks for it by name.
        /// </summary>
        public Stage(LionLibraryFixture library)
        {
            // The scene's texts use the app's font from the content folder.
            Platform.Media.ContentFiles.Root = Platform.Device.AppHost.FindContentFolder();
            App = new TestApp(library.Served);
            Desk = new VirtualDeskCamera(seed: 5);
            Desk.ShowNoPage();
            CameraFeed.Of(App.Engine).UseSource(Desk);
            App.Engine.Scenes.Register(new SceneFileSource("LionScene", Path.Combine(library.Scenes, "LionScene.json"), App.Engine.Registry));
            App.Engine.Scenes.BeginLoad("LionScene", true);
            // The pattern is also false while Manager is null, so this waits through both the
            // scene load and the arrival of the pack. The limit of 3000 frames is 100 s of engine
            // time.
            App.RunUntil(() => Manager is { lionTarget.Length: 6 }, Frame, 3000);
            // The targets exist now, but their out-of-view report is what hides the meshes, so a
            // few more frames pass before a test looks.
            Frames(3);
        }

        public TestApp App { get; }

        public VirtualDeskCamera Desk { get; }

        /// <summary>
        /// Looked up again at each use, and null until the loaded scene has the object, which is
        /// what lets the constructor poll it.
        /// </summary>
        public ContesManagerLion? Manager => App.Engine.Find("contesManager")?.Get<ContesManagerLion>();

        /// <summary>
        /// Takes the printed page number, from 1 to 6; 0 or 7 falls outside the array and throws.
        /// </summary>
        public SceneObject Page(int number) => Manager!.lionTarget[number - 1];

        public AudioSource Narration(int number) => Page(number).FindFirstBelow<AudioSource>()!;

        public MeshRenderer PageMesh(int number) => Page(number).FindFirstBelow<MeshRenderer>()!;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) App.Engine.Step(Frame);
        }

        /// <summary>
        /// Tests the condition before each step, so nothing is stepped if it already holds, and
        /// once more at the end, so success on the last allowed frame counts. The condition runs
        /// many times and should change nothing.
        /// </summary>
        public void FramesUntil(Func<bool> condition, int max)
        {
            for (var i = 0; i < max && !condition(); i++) App.Engine.Step(Frame);
            Assert.True(condition(), $"not reached within {max} frames");
        }

        /// <summary>
        /// The path is fixed under Canvas, so the VR button, which sits under ArVrCanvas, is
        /// pressed directly in its test. A press the button does not accept fails the test here.
        /// </summary>
        public void Click(string name) => Assert.True(App.Engine.Find("Canvas/" + name)!.Get<UiButton>()!.Press());

        /// <summary>
        /// The tracker and the camera feed are found through the engine, so they are released
        /// before the app that holds it.
        /// </summary>
        public void Dispose()
        {
            TrackerSystem.Of(App.Engine).Dispose();
            CameraFeed.Of(App.Engine).Dispose();
            App.Dispose();
        }
    }

    [Fact]
    public void Pages_arrive_in_order_hidden_and_silent_with_the_English_narration_and_material()
    {
        using var stage = new Stage(library);
        Assert.Equal(["page01", "page02", "page03", "page04", "page05", "page06"], stage.Manager!.lionTarget.Select(t => t.Name));
        Assert.False(stage.App.Engine.FindIncludingInactive("Canvas/loader")!.ActiveSelf);
        for (var page = 1; page <= 6; page++)
        {
            // First report while out of view: the content is hidden and the narration waits.
            Assert.All(stage.Page(page).FindAllBelow<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
            Assert.Equal(AudioPlayState.Stopped, stage.Narration(page).PlayState);
            Assert.Equal($"clip-page{page:00}_en", stage.Narration(page).Clip!.Name);
            Assert.Equal($"mat-page{page:00}_en", stage.PageMesh(page).Material!.Name);
            // The page's 3D scene stands on the page, above the page overlay.
            var modelObject = stage.Page(page).FindChild("Model");
            // The message lists each child with its component types, so a failure shows what the
            // page received instead of a Model.
            Assert.True(modelObject is not null, string.Join(",", stage.Page(page).Children.Select(c => c.Name + ":" + string.Join("+", c.Components.Select(x => x.GetType().Name)))));
            var model = modelObject!.Get<ModelView>()!;
            Assert.NotEmpty(model.Parts);
        }
        Assert.Equal(30, stage.Manager.audioClips.Length);
        Assert.Equal(25, stage.Manager.materials.Length);
        Assert.Empty(stage.App.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Page_three_plays_while_in_view_pauses_when_it_goes_and_resumes_where_it_stopped()
    {
        using var stage = new Stage(library);
        stage.Desk.ShowPage(2);
        stage.FramesUntil(() => stage.Narration(3).IsPlaying, 30);
        Assert.Contains("target \"page03\" found: narration \"clip-page03_en\" playing at 0.00 s", stage.App.Log.Texts(LogLevel.Info));
        Assert.True(stage.PageMesh(3).Enabled);
        Assert.False(stage.PageMesh(2).Enabled);
        Assert.Equal(AudioPlayState.Stopped, stage.Narration(2).PlayState);

        // One second of listening, so that the paused position is clearly away from zero.
        stage.Frames(30);
        stage.Desk.ShowNoPage();
        // Losing sight of the page does not pause it at once: tracking is held for
        // ExtendedTrackingFrames, and ten more frames are allowed on top.
        stage.FramesUntil(() => stage.Narration(3).PlayState == AudioPlayState.Paused, PageRecognizer.ExtendedTrackingFrames + 10);
        var pausedAt = stage.Narration(3).Time;
        // The narration goes on during the hold, so the position is the second listened to plus
        // the held time.
        Assert.InRange(pausedAt, 0.9, 2.0);
        Assert.False(stage.PageMesh(3).Enabled);

        stage.Frames(20);
        Assert.Equal(pausedAt, stage.Narration(3).Time);
        stage.Desk.ShowPage(2);
        stage.FramesUntil(() => stage.Narration(3).IsPlaying, 30);
        // Polling may notice the restart after playback has moved on, hence two frames of slack,
        // about 0.07 s. Starting over from zero would fall below the range.
        Assert.InRange(stage.Narration(3).Time, pausedAt, pausedAt + 2 * Frame);
    }

    [Fact]
    public void The_language_controls_switch_every_page_clip_and_material()
    {
        using var stage = new Stage(library);
        stage.Click("French");
        for (var page = 1; page <= 6; page++)
        {
            Assert.Equal($"clip-page{page:00}_fr", stage.Narration(page).Clip!.Name);
            Assert.Equal($"mat-page{page:00}_fr", stage.PageMesh(page).Material!.Name);
        }
        stage.Click("Arabic");
        for (var page = 1; page <= 6; page++)
        {
            Assert.Equal($"clip-page{page:00}_ar", stage.Narration(page).Clip!.Name);
            // In Arabic the six pages share one cover material, while each still has a clip of its
            // own.
            Assert.Equal("mat-cover_ar", stage.PageMesh(page).Material!.Name);
        }
        // Coming back from the shared Arabic material must restore the one that belongs to the
        // page.
        stage.Click("English");
        Assert.Equal("clip-page03_en", stage.Narration(3).Clip!.Name);
        Assert.Equal("mat-page03_en", stage.PageMesh(3).Material!.Name);
    }

    [Fact]
    public void A_language_chosen_while_a_page_is_in_view_starts_its_narration_in_that_language_at_once()
    {
        using var stage = new Stage(library);
        stage.Desk.ShowPage(2);
        stage.FramesUntil(() => stage.Narration(3).IsPlaying, 30);
        // Moves the narration off zero, so that the restart checked below can be told from no
        // change.
        stage.Frames(10);
        stage.Click("French");
        Assert.Equal("clip-page03_fr", stage.Narration(3).Clip!.Name);
        Assert.True(stage.Narration(3).IsPlaying);
        Assert.Equal(0, stage.Narration(3).Time, 3);
        // The pages out of view take the new clip but wait for their page.
        Assert.Equal(AudioPlayState.Stopped, stage.Narration(2).PlayState);
        stage.Frames(5);
        // No frame is stepped after this press, so a time above zero can only be left from the
        // five frames before it.
        stage.Click("French");
        Assert.True(stage.Narration(3).Time > 0, "choosing the same language again restarted the narration");
    }

    [Fact]
    public void When_the_next_page_is_found_the_page_that_just_left_is_lost_so_only_one_narration_plays()
    {
        using var stage = new Stage(library);
        stage.Desk.ShowPage(0);
        stage.FramesUntil(() => stage.Narration(1).IsPlaying, 30);
        stage.Frames(10);
        stage.Desk.ShowPage(1);
        stage.FramesUntil(() => stage.Narration(2).IsPlaying, 30);
        // Checked without another step: page 1 must already be paused in the frame where page 2 is
        // seen playing.
        Assert.Equal(AudioPlayState.Paused, stage.Narration(1).PlayState);
        Assert.False(stage.PageMesh(1).Enabled);
        // Straight back to the first page, still within the second's hold: the first comes back tracked in the same
        // frame as the second leaves, and the second is lost on the next frame.
        stage.Desk.ShowPage(0);
        stage.FramesUntil(() => stage.Narration(1).IsPlaying, 30);
        stage.Frames(1);
        Assert.Equal(AudioPlayState.Paused, stage.Narration(2).PlayState);
    }

    [Fact]
    public void In_VR_the_story_controls_are_off_and_leaving_VR_brings_them_back_in_portrait()
    {
        using var stage = new Stage(library);
        var engine = stage.App.Engine;
        stage.Desk.ShowPage(0);
        var toggle = engine.FindFirstOfType<ARVRToggle>()!;
        // Waits for both, as the VR button is of use only once the toggle is initialised, and the
        // page must be in view before the switch.
        stage.FramesUntil(() => toggle.IsInitialized() && stage.Narration(1).IsPlaying, 60);
        var controls = engine.Find("Canvas")!.Get<UiCanvas>()!;
        try
        {
            Assert.True(engine.Find("ArVrCanvas/VRButton")!.Get<UiButton>()!.Press());
            stage.FramesUntil(() => toggle.IsInVRMode(), 30);
            stage.Frames(1);
            // Back, the language buttons and the status line would be drawn across the split between the eyes.
            Assert.False(controls.Enabled);
            Assert.False(engine.Find("ArVrCanvas")!.Get<UiCanvas>()!.Enabled);
            Assert.True(engine.Find("StereoViewDivider")!.Get<UiCanvas>()!.Enabled);
            Assert.Equal((960, 540), (engine.Screen.Width, engine.Screen.Height));

            // Key down and key up each get a frame of their own, so the engine sees a whole key
            // press.
            engine.Input.FeedKeyDown(Key.Escape);
            stage.Frames(1);
            engine.Input.FeedKeyUp(Key.Escape);
            stage.Frames(1);
            Assert.False(toggle.IsInVRMode());
            Assert.True(controls.Enabled);
            Assert.Null(engine.Find("StereoViewDivider"));
            Assert.Equal((540, 960), (engine.Screen.Width, engine.Screen.Height));
        }
        finally
        {
            // The flag is static and outlives this engine, so it is set back even when an
            // assertion above fails; otherwise later tests would start from the VR value.
            TransitionManager.isFullScreenMode = true;
        }
    }
}
