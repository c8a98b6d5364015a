/*
 * Runs the tracker inside a whole engine, mostly through ArDesk, which joins a virtual desk
 * camera, an AR camera and image targets. A test adds pages, sets what the desk shows, steps
 * frames and then reads the target's status, the log and the handler's journal. In the journal "L"
 * is a lost report and "F" a found one, in the order they came. Status changes only as frames are
 * stepped, so a change to the desk must be followed by Frames or FramesUntil before anything is
 * checked. The desk shows pages by index, in the order they were added.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>The tracker on virtual-desk frames: statuses, poses, the camera-image objects and bad input.</summary>
public sealed class TrackerSystemTests
{
    [Fact]
    public void APageOutOfViewAtStartIsHiddenOnceThenFoundWhenShown()
    {
        using var ar = new ArDesk();
        ar.Desk!.ShowNoPage();
        var target = ar.AddPage<RecordingHandler>("page1", 11);
        var handler = target.Owner.Get<RecordingHandler>()!;
        var renderer = target.Owner.FindChild("Model")!.Get<MeshRenderer>()!;

        ar.Frames(10);
        // Ten frames without the page give one report, not ten: the handler hears of changes, and
        // the first report counts as one.
        Assert.Equal("L", handler.Journal);
        Assert.False(renderer.Enabled);
        Assert.Equal(TrackingStatus.NoPose, target.Status);

        ar.Desk.ShowPage(0);
        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);
        Assert.Equal("L F", handler.Journal);
        Assert.True(renderer.Enabled);
    }

    [Theory]
    // Extended tracking bridges the first frames without the page; only a filter that counts it as shown waits.
    [InlineData(ShownStatuses.TrackedOnly, true)]
    [InlineData(ShownStatuses.TrackedOrExtended, false)]
    public void ThePageLeavingTheViewIsLostAtOnceOrAfterTheExtendedWindow(ShownStatuses filter, bool lostAtOnce)
    {
        using var ar = new ArDesk();
        var target = ar.AddPage<RecordingHandler>("page1", 11, filter);
        var handler = target.Owner.Get<RecordingHandler>()!;
        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);
        // The first frame only detects the page: not yet shown, so the first report hides it.
        Assert.Equal("L F", handler.Journal);

        ar.Desk!.ShowNoPage();
        ar.Frames(2);
        // The status is the same for both filters; only what the handler makes of it differs.
        // TrackedOnly takes ExtendedTracked as lost, TrackedOrExtended still as shown.
        Assert.Equal(TrackingStatus.ExtendedTracked, target.Status);
        Assert.Equal(lostAtOnce ? "L F L" : "L F", handler.Journal);

        // The extended window is counted in frames, so the wait is that window and five to spare.
        ar.FramesUntil(() => target.Status == TrackingStatus.NoPose, PageRecognizer.ExtendedTrackingFrames + 5);
        // Both filters end alike. For TrackedOnly this also shows that the step from
        // ExtendedTracked to NoPose, hidden to hidden, brings no second "L".
        Assert.Equal("L F L", handler.Journal);
        // Losing the page hides its content but leaves the object active, so its components can
        // still hear of the page being found again.
        Assert.True(target.Owner.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, 0.6, 0, 0)]
    [InlineData(0.3, -0.2, 0.4, 30, 0)]
    [InlineData(-0.2, 0.1, 0.5, 0, -35)]
    public void ATrackedPageStandsWhereTheCameraSeesIt(double x, double y, double scale, double tiltX, double tiltY)
    {
        using var ar = new ArDesk();
        // Moves and turns the camera away from the origin; with the camera at rest there, a pose
        // left in camera axes would pass for a world pose.
        ar.ArCamera.Owner.Placement.SetWorldPose(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0));
        var target = ar.AddPage("page1", 11);
        ar.Desk!.Pose = new DeskPose(x, y, scale, tiltX, tiltY);
        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);
        ar.Frames(2);

        // The desk's truth in camera axes (y down) turned into the engine's (y up), then into the world.
        var t = ar.Desk.TrueTranslation!;
        var expectedLocal = new Vector3((float)t[0], (float)-t[1], (float)t[2]);
        var cameraPlacement = ar.ArCamera.Placement;
        // Takes the world position back into the camera's axes, where the desk's truth is given.
        var seenLocal = cameraPlacement.InverseTransformPoint(target.Placement.Position);
        // The allowance grows with the distance, at three hundredths of it: 0.018 for a page 0.6
        // away.
        Assert.True(Vector3.Distance(expectedLocal, seenLocal) < 0.03f * expectedLocal.Length(),
            $"expected {expectedLocal}, tracked {seenLocal}");

        // Content at +y stands on the printed side: that side faces the camera.
        var towardsCamera = Vector3.Normalize(cameraPlacement.Position - target.Placement.Position);
        // A dot product of two unit vectors over 0.3 means less than about 73° between them, which
        // leaves room for the tilts tested and still fails a page that faces away.
        Assert.True(Vector3.Dot(target.Placement.Up, towardsCamera) > 0.3f);
    }

    [Fact]
    public void TheCameraImageObjectsAppearOnceTheTrackerRunsAndShowTheLiveFrame()
    {
        using var ar = new ArDesk();
        ar.AddPage("page1", 11);
        // The target alone does not create the objects; they appear with the first frames.
        Assert.Null(ar.Engine.Find(ArCamera.TextureBufferCameraName));

        ar.Frames(2);
        var bufferCamera = ar.Engine.Find(ArCamera.TextureBufferCameraName);
        Assert.NotNull(bufferCamera);
        var mesh = bufferCamera!.Children.Single(c => c.Name == ArCamera.TextureBufferMeshName);
        var material = mesh.Get<MeshRenderer>()!.Material!;
        Assert.Same(ar.Tracker.CameraImage, material.MainTexture);
        Assert.Equal((640, 480), (material.MainTexture!.Width, material.MainTexture.Height));
        var bufferCam = bufferCamera.Get<Camera>()!;
        // The lower depth is drawn first, and the AR camera then clears depth only, so the live
        // picture stays behind the content. Clearing colour there would wipe it out.
        Assert.True(bufferCam.Depth < ar.ArCamera.Camera.Depth);
        Assert.Equal(CameraClearMode.DepthOnly, ar.ArCamera.Camera.ClearMode);
        Assert.True(bufferCam.SeesLayer(mesh.Layer));

        var revision = material.MainTexture.Revision;
        ar.Frames(1);
        // The material keeps the same texture object, so a higher revision is what shows that new
        // pixels arrived.
        Assert.True(material.MainTexture.Revision > revision);
        Assert.Single(ar.Engine.AllObjects(), o => o.Name == ArCamera.TextureBufferCameraName);
    }

    [Fact]
    public void AReferenceWithTooFewFeaturesIsWarnedOnceByNameAndNeverFound()
    {
        using var ar = new ArDesk();
        var blank = ar.AddPage<RecordingHandler>("blankPage", 0, image: ProceduralPage.CreateBlank());
        ar.AddPage("page1", 11);
        ar.Frames(3);
        // Adding a page after the first frames makes the tracker take in new targets while it
        // runs; the blank page must not be warned about again because of it.
        ar.AddPage("page2", 12);
        ar.Desk!.ShowPage(1);
        ar.Frames(3);

        var warnings = ar.Log.Texts(LogLevel.Warning);
        Assert.Single(warnings, w => w.Contains("\"blankPage\""));
        // Index 0 is the blank page itself, so it is in full view and still must not be found.
        ar.Desk.ShowPage(0);
        ar.Frames(10);
        Assert.Equal(TrackingStatus.NoPose, blank.Status);
        Assert.Equal("L", blank.Owner.Get<RecordingHandler>()!.Journal);
    }

    [Theory]
    [InlineData("webcam:9", false)]
    [InlineData("file:/nonexistent/desk.mp4", false)]
    [InlineData("webcam:9", true)]
    public void ACameraThatCannotBeOpenedIsReportedAndTheSceneRuns(string setting, bool preparedBeforeTheArCamera)
    {
        // Built by hand rather than with ArDesk, as the camera here comes from the setting and
        // must fail to open.
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        using (engine)
        {
            Assert.True(CameraSetting.TryParse(setting, out var parsed, out _));
            CameraFeed.Of(engine).Setting = parsed;
            // A story prepares tracking as its pack starts to load: the open fails before there is an AR camera to show it.
            if (preparedBeforeTheArCamera) TrackerSystem.Of(engine).Prepare();
            var cam = engine.CreateObject("ARCamera");
            cam.Add<Camera>();
            var ar = cam.Add<ArCamera>();
            var page = engine.CreateObject("page");
            page.Add<ImageTarget>().ReferenceImage = new Texture2D(ProceduralPage.Create(3));
            var handler = page.Add<RecordingHandler>();
            var counter = page.Add<FrameCounter>();

            for (var i = 0; i < 5; i++) engine.Step(0.1);

            var errors = engine.Log.Texts(LogLevel.Error);
            // Single also proves that five frames bring one error, with or without the earlier
            // Prepare, and returns it for the checks that follow.
            var error = Assert.Single(errors);
            Assert.Contains($"camera \"{setting}\" could not be opened", error);
            // The AR camera carries the same text even when the open failed before that camera
            // existed.
            Assert.Equal(error, ar.CameraMessage);
            // Every step reached the scene's components, so the failed camera did not stop the
            // engine.
            Assert.Equal(5, counter.Frames);
            Assert.Equal("L", handler.Journal);
            Assert.Null(engine.Find(ArCamera.TextureBufferCameraName));
        }
    }

    [Fact]
    public void FramesOfTheWrongSizeAreSkippedWithOneWarning()
    {
        var desk = new VirtualDeskCamera(seed: 3);
        var page = ProceduralPage.Create(11);
        // The source is made before ArDesk, so the desk is given its page here; the target below
        // uses the same picture, or nothing would be recognised.
        desk.SetPages([new VirtualDeskPage(page, 0.2)]);
        using var ar = new ArDesk(new WrongSizeSource(desk, 2, 3, 6));
        var target = ar.AddPage<TargetEventHandler>("page1", 11, image: page);
        ar.Frames(12);

        Assert.Single(ar.Log.Texts(LogLevel.Warning), w => w.Contains("320x240") && w.Contains("skipped"));
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        // Twelve engine frames less the three of the wrong size: a skipped frame does not advance
        // the number.
        Assert.Equal(9, ar.Tracker.Feed.FrameNumber);
    }

    [Fact]
    public void ABookLoadedWhileAPageIsTrackedLeavesThatPageTracked()
    {
        using var ar = new ArDesk();
        var first = ar.AddPage<RecordingHandler>("page1", 11);
        first.Pack = "Rabbit";
        ar.FramesUntil(() => first.Status == TrackingStatus.Tracked, 10);

        var other = ar.AddPage("lion1", 12);
        other.Pack = "Lion";
        ar.Frames(5);

        // No second "L": taking in the other pack's page did not reset the one being tracked, not
        // even for a single frame.
        Assert.Equal("L F", first.Owner.Get<RecordingHandler>()!.Journal);
        Assert.Equal(TrackingStatus.Tracked, first.Status);
        Assert.Equal(2, ar.Tracker.Recognizer.Targets.Count);
        Assert.Equal(2, ar.Desk!.Pages.Count);
    }

    [Theory]
    [InlineData(11, 12, 0, 0, 0.6, 0, 0)]
    [InlineData(17, 18, 0.1, 0, 0.5, 25, -15)]
    public void TurningToAnotherPageLosesTheFirstAndFindsTheSecond(int seed1, int seed2, double x, double y, double scale, double tiltX, double tiltY)
    {
        using var ar = new ArDesk();
        var first = ar.AddPage<RecordingHandler>("page1", seed1);
        var second = ar.AddPage<RecordingHandler>("page2", seed2);
        ar.Desk!.Pose = new DeskPose(x, y, scale, tiltX, tiltY);
        ar.FramesUntil(() => first.Status == TrackingStatus.Tracked, 10);

        ar.Desk.ShowPage(1);
        // The second page is waited for first, since extended tracking holds the first page for a
        // while after it has left the view.
        ar.FramesUntil(() => second.Status == TrackingStatus.Tracked, 20);
        ar.FramesUntil(() => first.Status == TrackingStatus.NoPose, PageRecognizer.ExtendedTrackingFrames + 10);
        Assert.Equal("L F L", first.Owner.Get<RecordingHandler>()!.Journal);
        Assert.Equal("L F", second.Owner.Get<RecordingHandler>()!.Journal);
        // Compared in order: page2 is found before page1 is given up. The first "L" in each
        // journal has no line here, so hiding a page that was never seen is not logged as a loss.
        Assert.Equal(["tracking: \"page1\" found", "tracking: \"page2\" found", "tracking: \"page1\" lost"],
            ar.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("tracking:", StringComparison.Ordinal)));
    }
}
