using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>
/// The committed "LandScene" with the builder's real Land pack, served on loopback and seen through the virtual desk:
/// the animal page's buttons, its video panels, and the bite and video pages as a reader meets them.
/// </summary>
public sealed class LandSceneTests(LandPackFixture library) : IClassFixture<LandPackFixture>, IDisposable
{
    private const double Frame = 1.0 / 30;
    private const string Pages = "ARCamera/ImageTargets/";
    private TestApp? _app;
    private VirtualDeskCamera? _desk;

    private GameEngine Engine => _app!.Engine;

    private void Open()
    {
        ContentFiles.Root = AppHost.FindContentFolder();
        _app = new TestApp(library.Served);
        _desk = new VirtualDeskCamera(seed: 5);
        _desk.ShowNoPage();
        CameraFeed.Of(Engine).UseSource(_desk);
        Engine.Scenes.Register(new SceneFileSource("LandScene", Path.Combine(ContentFiles.Root, "scenes", "LandScene.json"), Engine.Registry));
        Engine.Scenes.BeginLoad("LandScene", true);
        _app.RunUntil(() => Engine.FindIncludingInactive(Pages + "page04") is not null, Frame, 3000);
    }

    private void FramesUntil(Func<bool> condition, int max)
    {
        for (var i = 0; i < max && !condition(); i++) Engine.Step(Frame);
        Assert.True(condition(), $"not reached within {max} frames");
    }

    public void Dispose()
    {
        if (_app is null) return;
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
        Assert.Equal([true, false, false], new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));

        _desk!.ShowPage(0);
        FramesUntil(() => page.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
        _desk.Cover("vbcow");
        FramesUntil(() => cow.ActiveSelf, 15);
        Assert.False(sheep.ActiveSelf || chiken.ActiveSelf);
        Assert.All(cow.FindAllBelow<MeshRenderer>(), r => Assert.True(r.Enabled));

        // The bean panel and the birds panel, each playing its own video from the pack.
        _desk.Cover("vbbean");
        FramesUntil(() => panels[0].ActiveSelf, 15);
        _desk.Cover("vbbirds");
        FramesUntil(() => panels[1].ActiveSelf, 15);
        var players = panels.Select(p => p.Get<VideoPlayer>()!).ToArray();
        DemoVideo.StepUntil(Engine, () => players[0].IsPlaying && players[1].IsPlaying);
        Assert.Equal(["bean", "birds", "lion"], players.Select(p => p.ClipName));
        Assert.All(players, p => Assert.StartsWith(_app!.DataRoot, p.Source));
        for (var i = 0; i < 10; i++) Engine.Step(Frame);

        // The hand on vbbean and vbbirds lay on those buttons alone: the cow is still the animal shown.
        Assert.Equal([false, true, false], new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));
        var shown = new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf).ToArray();
        _desk.Uncover();
        _desk.ShowNoPage();
        FramesUntil(() => !page.Get<TargetEventHandler>()!.IsShown, PageRecognizer.ExtendedTrackingFrames + 10);
        Assert.All(panels, p => Assert.False(p.ActiveSelf, p.Name));
        Assert.False(players[0].IsPlaying || players[1].IsPlaying);
        Assert.True(players[0].IsPaused && players[1].IsPaused);
        Assert.Equal(shown, new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));
        Assert.Equal("Lost", Engine.Log.Texts().Last(t => t is "Lost" or "Tracked"));
    }

    [Fact]
    public void The_lion_bites_while_vbbite_is_covered_and_the_page_video_plays_with_its_time()
    {
        Open();
        var lion = Engine.Find(Pages + "page02/lion")!.Get<Platform.Animation.StateAnimator>()!;
        _desk!.ShowPage(1);
        FramesUntil(() => Engine.Find(Pages + "page02")!.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 30);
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
        for (var i = 0; i < 40; i++) Engine.Step(Frame);
        Assert.Equal("page04", player.ClipName);
        Assert.Same(player.Texture, videoPage.FindChild("Screen")!.Get<MeshRenderer>()!.Material!.MainTexture);
        Assert.Equal("01", videoPage.FindChild("Seconds")!.Get<TextLabel3D>()!.Text);
    }
}
