/*
 * Plays the LandScene through from the reader's side. Open starts a TestApp on the served pack,
 * feeds it a virtual desk camera and loads the scene; a test then shows a page, covers buttons or
 * colours the drawing, and steps the engine until the scene reacts. Waiting is counted in frames
 * of 1/30 second, so the tests check how soon a reaction comes as well as that it comes. Open must
 * come first in a test, because the engine and the desk exist only after it, and Dispose takes
 * down what it built.
 */
using Quillora.Ar;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Colouring;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;
using Quillora.Shell;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>
/// The committed "LandScene" with the builder's real Land pack, served on loopback and seen through the virtual desk:
/// the animal page's buttons, its video panels, and the bite and video pages as a reader meets them.
/// </summary>
// Its language buttons set the process-wide language code, which other tests read.
[Collection(Quillora.Tests.Shell.LanguageCodeCollection.Name)]
public sealed class LandSceneTests(LandPackFixture library) : IClassFixture<LandPackFixture>, IDisposable
{
    private const double Frame = 1.0 / 30;
    private const string Pages = "ARCamera/ImageTargets/";
    private TestApp? _app;
    private VirtualDeskCamera? _desk;

    /// <summary>
    /// Usable only after Open, which sets _app.
    /// </summary>
    private GameEngine Engine => _app!.Engine;

    private void Open()
    {
        // The content root is set first because the scene's path below is built from it.
        ContentFiles.Root = AppHost.FindContentFolder();
        _app = new TestApp(library.Served);
        _desk = new VirtualDeskCamera(seed: 5);
        // The desk starts without a page, so nothing can be tracked until a test shows one.
        _desk.ShowNoPage();
        CameraFeed.Of(Engine).UseSource(_desk);
        Engine.Scenes.Register(new SceneFileSource("LandScene", Path.Combine(ContentFiles.Root, "scenes", "LandScene.json"), Engine.Registry));
        Engine.Scenes.BeginLoad("LandScene", true);
        // Loading runs over several frames; the presence of page04, active or not, is taken as the
        // sign that the pages are there.
        _app.RunUntil(() => Engine.FindIncludingInactive(Pages + "page04") is not null, Frame, 3000);
    }

    private void FramesUntil(Func<bool> condition, int max)
    {
        // The condition is tested before each step, so one that already holds costs no frame. It
        // is evaluated once more in the assertion and must therefore have no side effects.
        for (var i = 0; i < max && !condition(); i++) Engine.Step(Frame);
        Assert.True(condition(), $"not reached within {max} frames");
    }

    public void Dispose()
    {
        // A test that stopped before the app was made has nothing to release.
        if (_app is null) return;
        // The videos, the tracker and the camera feed are reached through the engine, so they are
        // released before the app that owns it.
        DemoVideo.RemoveAll(Engine);
        TrackerSystem.Of(Engine).Dispose();
        CameraFeed.Of(Engine).Dispose();
        _app.Dispose();
    }

    [Fact]
    public void Covering_vbcow_shows_the_cow_and_losing_the_page_hides_the_panels_and_pauses_their_videos()
    {
        Open();
        var page = Engine.Find(Pages + "page01")!;
        var animals = page.Get<VirtualButtonAnimals>()!;
        var (sheep, cow, chiken) = (animals.sheep!, animals.cow!, animals.chiken!);
        var panels = new[] { animals.bean!, animals.birds!, animals.lion! };
        // Only the sheep is shown at first, so the cow seen later must come from the button.
        Assert.Equal([true, false, false], new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));

        _desk!.ShowPage(0);
        FramesUntil(() => page.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        _desk.Cover("vbcow");
        FramesUntil(() => cow.ActiveSelf, 15);
        Assert.False(sheep.ActiveSelf || chiken.ActiveSelf);
        Assert.All(cow.FindAllBelow<MeshRenderer>(), r => Assert.True(r.Enabled));

        // The bean panel and the birds panel, each playing its own video from the pack.
        _desk.Cover("vbbean");
        // Each press is confirmed by its panel before the next button is covered, with 15 frames,
        // half a second, allowed for it.
        FramesUntil(() => panels[0].ActiveSelf, 15);
        _desk.Cover("vbbirds");
        FramesUntil(() => panels[1].ActiveSelf, 15);
        var players = panels.Select(p => p.Get<VideoPlayer>()!).ToArray();
        DemoVideo.StepUntil(Engine, () => players[0].IsPlaying && players[1].IsPlaying);
        Assert.Equal(["bean", "birds", "lion"], players.Select(p => p.ClipName));
        Assert.All(players, p => Assert.StartsWith(_app!.DataRoot, p.Source));
        // Ten more frames let a stray press on an animal button take effect before the animals are
        // checked again.
        for (var i = 0; i < 10; i++) Engine.Step(Frame);

        // The hand on vbbean and vbbirds lay on those buttons alone: the cow is still the animal shown.
        Assert.Equal([false, true, false], new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));
        // Remembered before the page is lost: losing it hides the panels but must leave the chosen
        // animal as it was.
        var shown = new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf).ToArray();
        _desk.Uncover();
        _desk.ShowNoPage();
        // The handler may go on showing the page during extended tracking after it leaves the
        // view, so the limit is that many frames plus ten to spare.
        FramesUntil(() => !page.Get<TargetEventHandler>()!.IsShown, PageRecognizer.ExtendedTrackingFrames + 10);
        Assert.All(panels, p => Assert.False(p.ActiveSelf, p.Name));
        Assert.False(players[0].IsPlaying || players[1].IsPlaying);
        // Paused is checked apart from not playing, because a stopped video would also pass the
        // line above.
        Assert.True(players[0].IsPaused && players[1].IsPaused);
        Assert.Equal(shown, new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));
        // Other lines may follow in the log, so only the two tracking words are compared and the
        // later one must be Lost.
        Assert.Equal("Lost", Engine.Log.Texts().Last(t => t is "Lost" or "Tracked"));
    }

    [Fact]
    public void The_lion_bites_while_vbbite_is_covered_and_the_page_video_plays_with_its_time()
    {
        Open();
        var lion = Engine.Find(Pages + "page02/lion")!.Get<Platform.Animation.StateAnimator>()!;
        _desk!.ShowPage(1);
        FramesUntil(() => Engine.Find(Pages + "page02")!.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        // Being tracked alone must not start the bite; this fixes the state before the button is
        // covered.
        Assert.Equal("none", lion.CurrentState);
        _desk.Cover("vbbite");
        FramesUntil(() => lion.CurrentState == "bite", 15);
        _desk.Uncover();
        FramesUntil(() => lion.CurrentState == "none", 15);

        var videoPage = Engine.Find(Pages + "page04")!;
        var player = videoPage.Get<VideoPlayer>()!;
        _desk.ShowPage(3);
        FramesUntil(() => videoPage.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        DemoVideo.StepUntil(Engine, () => player.IsPlaying);
        // Forty frames of 1/30 second are about 1.33 seconds of video, which the Seconds label
        // shows as 01.
        for (var i = 0; i < 40; i++) Engine.Step(Frame);
        Assert.Equal("page04", player.ClipName);
        // The screen must show the very texture the player draws into, not a copy that would stand
        // still.
        Assert.Same(player.Texture, videoPage.FindChild("Screen")!.Get<MeshRenderer>()!.Material!.MainTexture);
        Assert.Equal("01", videoPage.FindChild("Seconds")!.Get<TextLabel3D>()!.Text);
    }

    [Fact]
    public void The_lion_coloured_blue_on_the_page_turns_blue_keeps_its_colours_when_lost_and_they_are_kept_in_the_data_folder()
    {
        Open();
        var target = Engine.Find(Pages + "page02")!;
        var colouring = target.Get<LiveColouring>()!;
        Assert.Equal(["lion"], colouring.FigureNames);
        var region = colouring.FigureRegions[0];
        // The page is seen at a tilt, so its colours have to be read from a slanted picture rather
        // than a straight one.
        _desk!.Pose = new DeskPose(0, 0, 0.45, TiltX: -30);
        _desk.ShowPage(1);
        FramesUntil(() => target.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        // Waits for the figure's skin to exist before the paper is coloured, since Skins[0] is
        // read further down.
        FramesUntil(() => colouring.Skins.Count == 1, 60);

        // The lion's body: the largest region of bare paper inside its drawing, filled as a child fills it.
        var blue = CrayonBox.Parse("blue");
        // The point is in fractions of the page, so the same x and y serve for filling the paper
        // and for reading the colours back.
        var (x, y) = LargestRegionInside(_desk.Crayons!.Printed, region);
        _desk.Crayons.Fill(blue, x, y);
        _desk.ShowColouring();
        // Colours may still be null here, so the pattern waits both for a first reading and for
        // the blue to arrive in it.
        FramesUntil(() => colouring.Colours is { } c && IsBlue(Read(c, x, y)), 60);

        var skin = colouring.Skins[0];
        // Materials without a texture are left out, because only textured ones can carry the
        // colours from the page.
        var lionMaterials = skin.Figure.FindAllBelow<MeshRenderer>(includeInactive: true).Select(r => r.Material!).Where(m => m.MainTexture is not null).ToList();
        Assert.NotEmpty(lionMaterials);
        var texture = (Texture2D)lionMaterials[0].MainTexture!;
        var texels = texture.Pixels;
        // Counts the texels that IsBlue accepts, at four bytes each with the fourth ignored: 30
        // blue among 200 give 0.15, which passes the limit of 0.1. Without the cast to double the
        // division would truncate to 0.
        var blueShare = Enumerable.Range(0, texels.Width * texels.Height).Count(i => IsBlue((texels.Rgba[i * 4], texels.Rgba[i * 4 + 1], texels.Rgba[i * 4 + 2]))) / (double)(texels.Width * texels.Height);
        // The body is one of the drawing's regions (mane, head and legs are others): a good share of the skin, not all.
        Assert.True(blueShare > 0.1, $"only {blueShare:P0} of the lion's skin is blue");

        // Lost: the colours stay on the lion and are written to the data folder.
        _desk.ShowNoPage();
        FramesUntil(() => target.Get<ImageTarget>()!.Status == TrackingStatus.NoPose, PageRecognizer.ExtendedTrackingFrames + 10);
        // The same texture object must still be in place; an equal copy would fail.
        Assert.Same(texture, lionMaterials[0].MainTexture);
        Assert.True(File.Exists(Path.Combine(_app!.DataRoot, "colouring", "Land", "page02.png")), "the colours were not kept");

        // Starting again undoes both effects checked above: the saved picture is deleted and the
        // figure's materials lose their textures. The file was seen to exist first, so its absence
        // now means it was removed.
        colouring.StartAgain();
        Assert.False(File.Exists(Path.Combine(_app.DataRoot, "colouring", "Land", "page02.png")));
        Assert.All(skin.Figure.FindAllBelow<MeshRenderer>(includeInactive: true), r => Assert.Null(r.Material!.MainTexture));
    }

    [Theory]
    [InlineData(0.42)]
    [InlineData(0.35)]
    public void On_a_page_held_far_off_the_lifted_hand_releases_vbbite(double width)
    {
        // The press and its release must both be noticed, each within 15 frames, when the page is
        // seen at a smaller scale. Only Scale differs from the HeldOverBook pose; tracking has to
        // be reached first because the button belongs to the page.
        Open();
        var lion = Engine.Find(Pages + "page02/lion")!.Get<Platform.Animation.StateAnimator>()!;
        _desk!.Pose = VirtualDeskCamera.HeldOverBook with { Scale = width };
        _desk.ShowPage(1);
        FramesUntil(() => Engine.Find(Pages + "page02")!.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        _desk.Cover("vbbite");
        FramesUntil(() => lion.CurrentState == "bite", 15);
        _desk.Uncover();
        FramesUntil(() => lion.CurrentState == "none", 15);
    }

    [Fact]
    public void The_language_buttons_switch_every_pages_narration_and_a_page_in_view_reads_at_once_in_the_new_language()
    {
        Open();
        var page = Engine.Find(Pages + "page02")!;
        var narration = page.FindChild("Narration")!.Get<Platform.Audio.AudioSource>()!;
        _desk!.ShowPage(1);
        // The narration starts by itself once the page is seen, in English as long as no other
        // language has been chosen.
        FramesUntil(() => narration.IsPlaying, 30);
        Assert.Equal("clip-page02_en", narration.Clip!.Name);

        // English comes last because it is the language at the start; in this order each press is
        // a real change.
        foreach (var (label, clip) in new[] { ("Français", "clip-page02_fr"), ("العربية", "clip-page02_ar"), ("English", "clip-page02_en") })
        {
            // A button is found by the text on its Label child. Buttons without such a child give
            // null, which the comparison with true rules out, and Single fails if two buttons show
            // the same label.
            var button = Engine.FindAllOfType<Platform.Ui.UiButton>().Single(b => b.Owner.FindChild("Label")?.Get<Platform.Ui.UiText>()?.Shows(label) == true);
            button.OnClick.Invoke();
            Engine.Step(Frame);
            Assert.Equal(clip, narration.Clip!.Name);
            Assert.True(narration.IsPlaying && narration.Time < 0.5, $"{label}: the page in view does not read from the start");
            // The other pages follow, ready for when they are shown.
            Assert.Equal(clip.Replace("page02", "page01"), Engine.Find(Pages + "page01")!.FindChild("Narration")!.Get<Platform.Audio.AudioSource>()!.Clip!.Name);
        }
        // This static value outlives the engine, so it is cleared for the tests that run later in
        // the same process.
        StaticClass.CrossSceneInformation = null;
    }

    /// <summary>
    /// Blue must be strong, with little red, and clearly ahead of green: (60, 80, 200) passes,
    /// while (90, 170, 200) fails because 200 is not above 170 + 40.
    /// </summary>
    private static bool IsBlue((int R, int G, int B) c) => c.B > 150 && c.R < 110 && c.B > c.G + 40;

    private static (int R, int G, int B) Read(ImageData image, double x, double y)
    {
        // Turns page fractions into a byte index, row by row with four bytes a pixel. In a 100 by
        // 50 image, (0.5, 0.5) is row 25, column 50, so (25 * 100 + 50) * 4 = 10200. Both
        // fractions must be at least 0 and below 1.
        var i = ((int)(y * image.Height) * image.Width + (int)(x * image.Width)) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    /// <summary>A point of the largest bare-paper region that lies wholly inside the figure's drawing (page fractions).</summary>
    private static (double X, double Y) LargestRegionInside(ImageData printed, System.Numerics.Vector4 region)
    {
        var best = (X: 0.0, Y: 0.0, Size: 0);
        // Tries a grid of points from 0.2 to 0.8 of the region, which keeps away from its edges;
        // 0.05 is fine enough to need no knowledge of the drawing.
        for (var fy = 0.2; fy <= 0.8; fy += 0.05)
            for (var fx = 0.2; fx <= 0.8; fx += 0.05)
            {
                // X and Y of the region are its corner, Z and W its width and height. With X 0.1
                // and Z 0.6, fx 0.5 lands at 0.4 of the page.
                var (x, y) = (region.X + fx * region.Z, region.Y + fy * region.W);
                // A fresh sheet for each point keeps earlier fills out of this point's count.
                var crayons = new PageCrayons(printed);
                crayons.Fill(new Color4(0, 0, 1), x, y);
                if (!crayons.HasColour) continue;
                var changed = 0;
                var inside = true;
                // Stops at the first changed pixel outside the region, since a fill that runs out
                // of the drawing is rejected whatever its size.
                for (var i = 0; i < printed.Width * printed.Height && inside; i++)
                {
                    // The fill colour has no red, so pale paper shows the fill in its red byte and
                    // comparing that one byte is enough.
                    if (crayons.Coloured.Rgba[i * 4] == printed.Rgba[i * 4]) continue;
                    changed++;
                    // The remainder gives the column and the whole division the row: in a 200 by
                    // 100 image, i = 4050 is column 50, row 20, so px is 0.25 and py 0.2.
                    double px = (i % printed.Width) / (double)printed.Width, py = (i / printed.Width) / (double)printed.Height;
                    inside = px >= region.X && px <= region.X + region.Z && py >= region.Y && py <= region.Y + region.W;
                }
                // Among regions of equal size the first one found is kept.
                if (inside && changed > best.Size) best = (x, y, changed);
            }
        Assert.True(best.Size > 0, "no closed region inside the drawing");
        return (best.X, best.Y);
    }
}
