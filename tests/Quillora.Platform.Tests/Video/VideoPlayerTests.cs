/*
 * Tests VideoPlayer against a real clip: preparing, playing, seeking, looping, sound, render
 * targets, downloads and failures. VideoFixture makes the files once, while every test gets its
 * own engine, player and event list. Decoding runs on another thread, so a test first calls
 * StepUntil, which waits in real time with the game clock frozen, and then uses Advance to move
 * game time by an exact amount. Most results are read from _events, where the handlers write each
 * player event as text in order of arrival.
 */
using System.Security.Cryptography;
using System.Text;
using Quillora.Platform.Audio;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Tests.Media;
using Quillora.Platform.Video;

namespace Quillora.Platform.Tests.Video;

/// <summary>One 2-second 10 fps H.264 clip with a sine sound track, made by ffmpeg for the whole class.</summary>
public sealed class VideoFixture : IDisposable
{
    public VideoFixture()
    {
        // 10 frames per second for 2 seconds give the 20 frames of 64×48 that the tests expect.
        Scratch = new MediaScratch();
        WithSound = Scratch.Ffmpeg("clip.mp4", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        Corrupt = Scratch.PathOf("corrupt.mp4");
        // Begins with the ftyp marker of an MP4 but is 13 bytes long, so it exists and can be
        // opened yet holds no video.
        File.WriteAllBytes(Corrupt, [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4, 5]);
    }

    public MediaScratch Scratch { get; }

    public string WithSound { get; }

    public string Corrupt { get; }

    public void Dispose() => Scratch.Dispose();
}

/// <summary>
/// xUnit creates a new instance for each test and shares the fixture between them, so a test may
/// change the player freely but must leave the fixture's files as they are.
/// </summary>
public sealed class VideoPlayerTests : IClassFixture<VideoFixture>, IDisposable
{
    /// <summary>Longest real time a test waits for the decoding thread; far above what opening a 2-second clip takes.</summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(30);

    private readonly VideoFixture _fixture;
    private readonly GameEngine _engine = TestEngine.Create();
    private readonly VideoPlayer _player;
    /// <summary>
    /// Player events as text, in order of arrival. Errors carry the prefix "error: " and their
    /// message.
    /// </summary>
    private readonly List<string> _events = new();

    public VideoPlayerTests(VideoFixture fixture)
    {
        _fixture = fixture;
        var screen = _engine.CreateObject("Screen");
        // The player shows its picture through the material of the renderer on its own object, so
        // the renderer is added with a material.
        screen.Add<MeshRenderer>().Material = Material.WithShader(ShaderRegistry.UnlitTexture);
        _player = screen.Add<VideoPlayer>();
        _player.ErrorOccurred += (_, message) => _events.Add("error: " + message);
        _player.PlaybackStarted += _ => _events.Add("started");
        _player.PrepareCompleted += _ => _events.Add("prepared");
        _player.SeekCompleted += _ => _events.Add("seeked");
        _player.LoopPointReached += _ => _events.Add("loop point");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Steps frames of zero game time (the clock stands still) until the decoding thread got there.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // With a time scale of 0 the frames run without moving playback, so a slow machine does
        // not change the times asserted later. The old scale comes back once the condition holds;
        // a timeout fails the test before that.
        var timeScale = _engine.Clock.TimeScale;
        _engine.Clock.TimeScale = 0;
        var until = DateTime.UtcNow + DecodeWait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the decoding thread did not get there");
            _engine.Step(0.001);
            // Gives the decoding thread real time to work between frames.
            Thread.Sleep(2);
        }
        _engine.Clock.TimeScale = timeScale;
    }

    [Fact]
    public void PrepareLoadsWithoutPlayingAndShowsTheFirstFrame()
    {
        _player.Source = _fixture.WithSound;
        _player.Prepare();
        var material = _player.Owner.Get<MeshRenderer>()!.Material!;
        // IsPrepared is tested first because Texture is dereferenced after it. A revision above 0
        // means a picture has been uploaded.
        StepUntil(() => _player.IsPrepared && _player.Texture!.Revision > 0);

        Assert.False(_player.IsPlaying);
        Assert.Equal(0, _player.Time);
        Assert.Equal(["prepared"], _events);
        Assert.Equal((64, 48, 10.0, 20), (_player.Width, _player.Height, _player.FrameRate, _player.FrameCount));
        Assert.Equal(2.0, _player.Length, 2);
        Assert.Equal(1, _player.AudioTrackCount);
        Assert.Equal(Path.GetFullPath(_fixture.WithSound), _player.SourcePath);
        Assert.Same(_player.Texture, material.MainTexture);
        // A prepared player that was not started must ignore passing game time.
        _engine.Advance(0.5);
        Assert.Equal(0, _player.Time);
    }

    [Fact]
    public void ClipDetailsAreReadWithoutPreparing()
    {
        _player.Source = _fixture.WithSound;

        Assert.True(_player.HasClip);
        Assert.True(_player.TryReadClipInfo(out var info));
        Assert.Equal((64, 48, 20, 1), (info.Width, info.Height, info.FrameCount, info.AudioTrackCount));
        Assert.Equal(Path.GetFullPath(_fixture.WithSound), _player.SourcePath);
        Assert.False(_player.IsPrepared);
        Assert.Empty(_events);

        // For a file that does not exist the read returns false and logs an error with the file's
        // name; it does not throw.
        _player.Source = _fixture.Scratch.PathOf("absent.mp4");
        Assert.False(_player.TryReadClipInfo(out _));
        Assert.Contains(_engine.Log.Texts(LogLevel.Error), e => e.Contains("absent.mp4"));
    }

    [Fact]
    public void TimeAdvancesByTheEngineClockWhilePlayingAndPauseKeepsIt()
    {
        _player.Source = _fixture.WithSound;
        _player.Play();
        StepUntil(() => _player.IsPlaying);

        // At 10 frames per second, 0.5 s is frame 5.
        _engine.Advance(0.5);
        Assert.Equal(0.5, _player.Time, 6);
        Assert.Equal(5, _player.CurrentFrame);

        _player.Pause();
        _engine.Advance(0.3);
        Assert.Equal(0.5, _player.Time, 6);
        Assert.False(_player.IsPlaying);

        // Resuming goes on from 0.5, so 0.2 s more gives 0.7. It raises "started" again but not
        // "prepared", as the clip is still loaded.
        _player.Play();
        _engine.Advance(0.2);
        Assert.Equal(0.7, _player.Time, 6);
        Assert.Equal(["prepared", "started", "started"], _events);
    }

    [Fact]
    public void EventsComeInOrderThroughSeekAndEnd()
    {
        _player.Source = _fixture.WithSound;
        _player.Play();
        StepUntil(() => _player.IsPlaying);
        // The clock is frozen while the seek completes, so playback goes on from 1.5. Advancing
        // 0.7 s would reach 2.2, past the 2-second end, so the player stops there and raises the
        // loop point.
        _player.Seek(1.5);
        StepUntil(() => _events.Contains("seeked"));

        _engine.Advance(0.7);

        Assert.Equal(["prepared", "started", "seeked", "loop point"], _events);
        Assert.False(_player.IsPlaying);
        Assert.Equal(2.0, _player.Time, 2);
    }

    [Fact]
    public void LoopingStartsAgainAtTheEnd()
    {
        _player.Source = _fixture.WithSound;
        _player.Loop = true;
        _player.Play();
        StepUntil(() => _player.IsPlaying);

        // 2.3 s is one full pass of 2.0 s plus 0.3 s of the second, so the end is met once.
        _engine.Advance(2.3);

        Assert.True(_player.IsPlaying);
        Assert.Equal(0.3, _player.Time, 2);
        Assert.Equal(1, _events.Count(e => e == "loop point"));
    }

    [Fact]
    public void SoundTrackPlaysThroughAnAudioSourceInStep()
    {
        _player.Source = _fixture.WithSound;
        _player.Play();
        // The test adds no AudioSource: the player puts one on its own object, and it may not
        // exist yet in the first frames, hence the null check.
        StepUntil(() => _player.Owner.Get<AudioSource>()?.Clip is not null);

        _engine.Advance(0.4);
        var audio = _player.Owner.Get<AudioSource>()!;
        Assert.True(audio.IsPlaying);
        Assert.Equal(_player.Time, audio.Time, 2);

        _player.Pause();
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void FramesGoIntoARenderTarget()
    {
        var target = new RenderTarget(64, 48);
        _player.Source = _fixture.WithSound;
        _player.TargetRenderTarget = target;
        _player.Prepare();
        // The target has no CPU pixels until a frame has been written to it.
        StepUntil(() => target.CpuPixels is not null);

        var pixels = RenderingSystem.Of(_engine).Backend.ReadPixels(target);
        Assert.Contains(pixels.Rgba, b => b != 0);
    }

    /// <summary>A content server listing one video in its catalogue, and the engine's content library set up for it.</summary>
    private (LoopbackFiles Server, string Cache) ServeListedVideo(byte[] video)
    {
        // The catalogue entry carries the exact length and the lower-case SHA-256 of the bytes,
        // against which a download can be verified.
        var entry = new PackFile("videos/clip.mp4", video.Length, Convert.ToHexStringLower(SHA256.HashData(video)));
        var catalogue = Encoding.UTF8.GetBytes(ContentCatalogue.Write([new PackEntry("Clips", [entry])]));
        // The same bytes are also served as videos/unlisted.mp4, which the catalogue leaves out,
        // so a refusal of that path cannot be blamed on a 404.
        var server = new LoopbackFiles(new Dictionary<string, byte[]> { [ContentCatalogue.FileName] = catalogue, [entry.Name] = video, ["videos/unlisted.mp4"] = video });
        // A new folder for each call keeps one test from finding a video that another has cached.
        var cache = _fixture.Scratch.PathOf("cache-" + Guid.NewGuid().ToString("N"));
        // The library is tied to the engine by its constructor, so the reference need not be kept.
        _ = new ContentLibrary(_engine, new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = server.Base, CacheFolder = cache }));
        return (server, cache);
    }

    [Fact]
    public void VideoFromAnAddressOfTheContentServerIsVerifiedIntoTheCacheAndPlayed()
    {
        // Counted before and after, to show that playing from the cache leaves no additional
        // temporary video behind.
        var temporaries = Directory.GetFiles(Path.GetTempPath(), "quillora-video-*").Length;
        var (server, cache) = ServeListedVideo(File.ReadAllBytes(_fixture.WithSound));
        using var _ = server;
        var address = new Uri(server.Base, "videos/clip.mp4").AbsoluteUri;

        _player.Source = address;
        _player.Prepare();
        // Stops on any event, so an error shows up in the assertion below instead of as a timeout.
        StepUntil(() => _player.IsPrepared || _events.Count > 0);

        Assert.Equal(["prepared"], _events);
        Assert.Equal(address, _player.SourcePath);
        Assert.Equal("clip", _player.ClipName);
        Assert.Equal(20, _player.FrameCount);
        Assert.True(File.Exists(Path.Combine(cache, "files", "videos", "clip.mp4")));
        Assert.Equal(temporaries, Directory.GetFiles(Path.GetTempPath(), "quillora-video-*").Length);
    }

    /// <summary>
    /// "elsewhere" asks a second server although a content library exists, "unlisted" asks the
    /// content server for a file missing from its catalogue, and "no library" has no content
    /// library at all.
    /// </summary>
    [Theory]
    [InlineData("elsewhere")]
    [InlineData("unlisted")]
    [InlineData("no library")]
    public void VideoAddressesOutsideTheContentServersCatalogueAreNeverFetched(string which)
    {
        var video = File.ReadAllBytes(_fixture.WithSound);
        using var other = new LoopbackFiles(new Dictionary<string, byte[]> { ["clip.mp4"] = video });
        LoopbackFiles? server = null;
        if (which != "no library") server = ServeListedVideo(video).Server;
        // The server is null in the "no library" case, and using accepts null.
        using var _ = server;
        var address = which switch
        {
            "unlisted" => new Uri(server!.Base, "videos/unlisted.mp4").AbsoluteUri,
            _ => new Uri(other.Base, "clip.mp4").AbsoluteUri,
        };

        _player.Source = address;
        _player.Play();
        StepUntil(() => _events.Count > 0);

        Assert.StartsWith("error: ", Assert.Single(_events));
        // An error event alone would not prove that nothing was sent; the servers' own request
        // lists do.
        Assert.Empty(other.Requested);
        Assert.DoesNotContain("videos/unlisted.mp4", server?.Requested ?? new());
    }

    /// <summary>
    /// Both kinds of failure must give exactly one event and a log entry with the file name, and
    /// the engine must still step afterwards.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void MissingOrDamagedFileIsReportedByNameAndTheObjectGoesOn(string which)
    {
        var path = which == "missing" ? _fixture.Scratch.PathOf("nowhere.mp4") : _fixture.Corrupt;
        _player.Source = path;
        _player.Play();
        StepUntil(() => _events.Count > 0);

        var error = Assert.Single(_events);
        Assert.StartsWith("error: ", error);
        Assert.Contains(Path.GetFileName(path), error);
        Assert.Contains(_engine.Log.Texts(LogLevel.Error), e => e.Contains(Path.GetFileName(path)));
        Assert.False(_player.IsPlaying);
        _engine.Advance(0.2);
        Assert.True(_player.Owner.ActiveInHierarchy);
    }
}
