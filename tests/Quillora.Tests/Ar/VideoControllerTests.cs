/*
 * Tests VideoController, which passes commands to the VideoPlayer on the same object and logs what
 * the player reports. Playback needs engine steps to progress, so the tests wait with
 * DemoVideo.StepUntil before they look at the player or the log. The log's exact lines and their
 * order are part of what is checked.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>The video wrapper: its log lines, and pausing when the app goes to the background.</summary>
public sealed class VideoControllerTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    private readonly VideoController _controller;
    private readonly VideoPlayer _player;

    public VideoControllerTests()
    {
        var screen = _engine.CreateObject("Screen");
        _player = DemoVideo.AddPlayer(screen);
        _controller = screen.Add<VideoController>();
        // One frame lets the controller start before a test calls it.
        _engine.Step(0.02);
    }

    public void Dispose()
    {
        // The players are removed while the engine they belong to still exists.
        DemoVideo.RemoveAll(_engine);
        _engine.Dispose();
    }

    [Fact]
    public void GoingToTheBackgroundPausesAndComingBackLeavesTheVideoPaused()
    {
        _controller.Play();
        DemoVideo.StepUntil(_engine, () => _player.IsPlaying);
        // Remembers the log's length so that only lines written by the pause and focus changes are
        // compared.
        var before = _engine.Log.Texts().Count;

        _engine.SetPaused(true);
        Assert.False(_player.IsPlaying);
        // Losing focus while already paused adds no line, and neither does regaining it after the
        // pause ends: four calls give only the three lines expected below.
        _engine.SetFocused(false);
        _engine.SetPaused(false);
        _engine.SetFocused(true);
        _engine.Step(0.1);
        Assert.False(_player.IsPlaying);
        Assert.Equal(["OnAppPaused: True", "Pause Video", "OnAppPaused: False"], _engine.Log.Texts().Skip(before));

        // Losing focus alone counts as going to the background too, and the pause is logged
        // although the video is already paused.
        _engine.SetFocused(false);
        Assert.Equal(["OnAppPaused: True", "Pause Video"], _engine.Log.Texts().TakeLast(2));
    }

    [Fact]
    public void TheClipDetailsAndThePlayersEventsAreLogged()
    {
        _controller.Play();
        DemoVideo.StepUntil(_engine, () => _player.IsPlaying);
        _player.Seek(1);
        DemoVideo.StepUntil(_engine, () => _engine.Log.Contains("Seek Completed: Screen"));

        var texts = _engine.Log.Texts();
        Assert.Equal("Play Video", texts[0]);
        // The details must come directly after the prepared line, so its position is looked up
        // first.
        var prepared = texts.ToList().IndexOf("Prepare Completed: Screen");
        Assert.True(prepared > 0);
        // The figures agree with each other: 200 frames at 25 a second make a length of 8 seconds.
        Assert.Equal("\nName: clip\nAudioTracks: 1\nFrames: 200\nFPS: 25\nHeight: 180\nWidth: 320\nLength: 8\nPath: " + DemoVideo.ClipPath, texts[prepared + 1]);
        Assert.Contains("Started: Screen", texts);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLoggedAsAnErrorWithThePlayersName()
    {
        // The random part of the name makes sure that no such file exists. The failure arrives
        // through the player's event, so the test steps until it is logged.
        _player.Source = Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        _controller.Play();
        DemoVideo.StepUntil(_engine, () => _engine.Log.Texts(LogLevel.Error).Any(t => t.StartsWith("Error: Screen\nError Message: ", StringComparison.Ordinal)));
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void AddingTheControllerAddsAVideoPlayer()
    {
        var bare = _engine.CreateObject("bare");
        // Only the controller is added; the player it depends on must come with it.
        bare.Add<VideoController>();
        Assert.NotNull(bare.Get<VideoPlayer>());
    }
}
