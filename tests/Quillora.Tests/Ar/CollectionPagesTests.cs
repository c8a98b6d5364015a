/*
 * Builds the collection pages from their pack file and plays them through the tracker, with the
 * virtual desk showing pages and covering their printed buttons. The constructor writes a small
 * clip set and builds the page objects, with the nested resolver supplying an asset for each key.
 * The tests then wait in frames rather than assert at once, because recognising a page, a covered
 * button or a lost page takes the tracker some frames.
 */
using Quillora.Ar;
using Quillora.Platform.Animation;
using Quillora.Platform.Audio;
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
/// The collection pages of content/packs/collection-pages.json, built with stand-ins for their asset keys and read by
/// the tracker from the virtual desk: page 1 the animal page, page 2 the bite page, page 3 the video page.
/// </summary>
public sealed class CollectionPagesTests : IDisposable
{
    private readonly ArStage _stage = new();
    /// <summary>
    /// The random part of the name keeps test instances running at the same time from sharing or
    /// deleting each other's file.
    /// </summary>
    private readonly string _animations = Path.Combine(Path.GetTempPath(), $"quillora-pages-{Guid.NewGuid():N}.anim.json");

    public CollectionPagesTests()
    {
        // The clips move nothing; the tests need only their names as animator states.
        File.WriteAllText(_animations, """
            { "clips": [ { "name": "idle", "length": 2, "loop": true, "tracks": [] },
                         { "name": "bite", "length": 0.6, "loop": true, "tracks": [] },
                         { "name": "none", "length": 0, "tracks": [] } ] }
            """);
        var path = Path.Combine(AppHost.FindContentFolder(), "packs", "collection-pages.json");
        var nodes = SceneDataReader.ReadFile(path, _stage.Engine.Registry);
        SceneBuilder.Build(_stage.Engine, nodes, "collection-pages.json", new StandIns(_animations));
    }

    public void Dispose()
    {
        // Videos and stage are released before the clip file is deleted.
        DemoVideo.RemoveAll(_stage.Engine);
        _stage.Dispose();
        File.Delete(_animations);
    }

    [Fact]
    public void CoveringTheCowButtonShowsTheCowWithItsSoundAndLosingThePageHidesThePanels()
    {
        var page = _stage.Engine.Find("AnimalPage")!.Get<ImageTarget>()!;
        var animals = page.Owner.Get<VirtualButtonAnimals>()!;
        _stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 20);
        var (sheep, cow, chiken) = (animals.sheep!, animals.cow!, animals.chiken!);
        var (bean, birdsPanel, lion) = (animals.bean!, animals.birds!, animals.lion!);
        // The sheep is the animal shown before any button is covered.
        Assert.Equal([true, false, false], new[] { sheep, cow, chiken }.Select(o => o.ActiveSelf));

        _stage.Desk.Cover("vbcow");
        _stage.FramesUntil(() => cow.ActiveSelf, 15);
        Assert.False(sheep.ActiveSelf || chiken.ActiveSelf);
        Assert.True(_stage.Engine.Find("AnimalPage/Buttons/vbcow")!.Get<AudioSource>()!.IsPlaying);

        _stage.Desk.Cover("vbbirds");
        _stage.FramesUntil(() => birdsPanel.ActiveSelf, 15);
        var birds = birdsPanel.Get<VideoPlayer>()!;
        // Opening a video takes time, so a player still preparing counts as started.
        Assert.True(birds.IsPreparing || birds.IsPlaying);

        _stage.Desk.Uncover();
        _stage.Desk.ShowNoPage();
        // The page stays shown while the tracker extends its last pose, so the wait covers that
        // span and ten frames more.
        _stage.FramesUntil(() => !page.Owner.Get<TargetEventHandler>()!.IsShown, PageRecognizer.ExtendedTrackingFrames + 10);
        // Other messages share the log, so the last of just these two words tells the page's final
        // state.
        Assert.Equal("Lost", _stage.Log.Texts().Last(t => t is "Lost" or "Tracked"));
        Assert.False(birdsPanel.ActiveSelf || bean.ActiveSelf || lion.ActiveSelf);
        Assert.False(birds.IsPlaying);
        // Losing the page closes the panels but keeps the chosen animal: the cow stays selected
        // and does not fall back to the sheep.
        Assert.True(cow.ActiveSelf);
    }

    [Fact]
    public void TheBitePagesModelBitesWhileItsButtonIsCovered()
    {
        // Desk pages count from zero, so 1 is the second page, the bite page.
        _stage.Desk.ShowPage(1);
        var page = _stage.Engine.Find("BitePage")!.Get<ImageTarget>()!;
        var animator = _stage.Engine.Find("BitePage/lion")!.Get<StateAnimator>()!;
        _stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 20);
        Assert.Equal("none", animator.CurrentState);

        _stage.Desk.Cover("vbbite");
        _stage.FramesUntil(() => animator.CurrentState == "bite", 15);
        _stage.Desk.Uncover();
        // The bite clip loops, so it does not end by itself; uncovering the button is what brings
        // the model back to "none".
        _stage.FramesUntil(() => animator.CurrentState == "none", 15);
    }

    [Fact]
    public void TheVideoPagePlaysOnItsPrintedScreenAndShowsThePlayingTime()
    {
        _stage.Desk.ShowPage(2);
        var page = _stage.Engine.Find("VideoPage")!;
        var player = page.Get<VideoPlayer>()!;
        _stage.FramesUntil(() => page.Get<ImageTarget>()!.Status == TrackingStatus.Tracked, 20);
        DemoVideo.StepUntil(_stage.Engine, () => player.IsPlaying);
        // The number of frames is tied to the label: playback must be between one and two seconds
        // in for the seconds to read "01".
        for (var i = 0; i < 40; i++) _stage.Engine.Step(ArStage.FrameSeconds);

        // The same texture object, not an equal one: the printed screen shows what the player
        // decodes.
        Assert.Same(player.Texture, page.FindChild("Screen")!.Get<MeshRenderer>()!.Material!.MainTexture);
        Assert.Equal("00", page.FindChild("Minutes")!.Get<TextLabel3D>()!.Text);
        Assert.Equal("01", page.FindChild("Seconds")!.Get<TextLabel3D>()!.Text);
        Assert.Empty(_stage.Log.Texts(LogLevel.Error));
    }

    /// <summary>Stand-ins for the pack's asset keys: a page picture per "print-" key, the demo model, clips, clip set and sounds.</summary>
    private sealed class StandIns(string animationFile) : IAssetResolver
    {
        private static readonly string Content = AppHost.FindContentFolder();
        /// <summary>
        /// Grows with each print key, so every page gets a different picture and the tracker can
        /// tell them apart.
        /// </summary>
        private int _seed = 60;

        public object Resolve(string key, Type wanted)
        {
            // The kind is the text before the first dash, so "print-x" yields "print". A key
            // without a dash throws here, and an unknown kind throws below with the key in its
            // message.
            var kind = key[..key.IndexOf('-')];
            return kind switch
            {
                "print" => new Texture2D(ProceduralPage.Create(_seed++), key),
                "model" => ModelLoader.Load(Path.Combine(Content, "demo", "box.gltf")),
                "anim" => AnimationFile.Load(animationFile),
                "video" => new VideoClipAsset(key, DemoVideo.ClipPath),
                "sound" or "clip" => ArStage.Clip(1, key),
                _ => throw new ArgumentException($"no stand-in for \"{key}\" ({wanted.Name})"),
            };
        }
    }
}
