using System.Globalization;
using Quillora.Platform.Engine;
using Quillora.Platform.Video;

namespace Quillora.Ar;

/// <summary>
/// A video player's wrapper for UI bindings: play and pause, a log line for each of the player's events and for
/// the clip's details, and a pause when the app goes to the background (paused, or its window loses focus).
/// It never starts playback by itself, also not when the app comes back.
/// </summary>
[Requires(typeof(VideoPlayer))]
public class VideoController : Component
{
    /// <summary>Name of the pause notification in its log line.</summary>
    public const string PauseNotification = "OnAppPaused";

    public VideoPlayer? videoPlayer;

    private bool _inBackground;
    private bool _clipInfoPending;

    protected override void OnFirstFrame()
    {
        videoPlayer = Get<VideoPlayer>();
        if (videoPlayer is null) return;
        videoPlayer.ErrorOccurred += HandleVideoError;
        videoPlayer.PlaybackStarted += HandleStartedEvent;
        videoPlayer.PrepareCompleted += HandlePrepareCompleted;
        videoPlayer.SeekCompleted += HandleSeekCompleted;
        videoPlayer.LoopPointReached += HandleLoopPointReached;
        LogClipInfo();
    }

    /// <summary>Plays the video.</summary>
    public void Play()
    {
        Log.Info("Play Video");
        videoPlayer?.Play();
    }

    /// <summary>Pauses the video (nothing without a player).</summary>
    public void Pause()
    {
        if (videoPlayer is null) return;
        Log.Info("Pause Video");
        videoPlayer.Pause();
    }

    /// <summary>
    /// Logs the clip's name, sound tracks, frames, frame rate, size, length and file in one entry. The details are
    /// known once the player has opened the file, so a clip that is not open yet is logged when it opens.
    /// </summary>
    public void LogClipInfo()
    {
        if (videoPlayer is null || videoPlayer.Source.Length == 0) return;
        if (!videoPlayer.IsPrepared)
        {
            _clipInfoPending = true;
            return;
        }
        _clipInfoPending = false;
        var p = videoPlayer;
        Log.Info(string.Concat(
            "\nName: ", p.ClipName,
            "\nAudioTracks: ", p.AudioTrackCount.ToString(CultureInfo.InvariantCulture),
            "\nFrames: ", p.FrameCount.ToString(CultureInfo.InvariantCulture),
            "\nFPS: ", p.FrameRate.ToString(CultureInfo.InvariantCulture),
            "\nHeight: ", p.Height.ToString(CultureInfo.InvariantCulture),
            "\nWidth: ", p.Width.ToString(CultureInfo.InvariantCulture),
            "\nLength: ", p.Length.ToString(CultureInfo.InvariantCulture),
            "\nPath: ", p.SourcePath));
    }

    public void HandleVideoError(VideoPlayer source, string message) =>
        Log.Error("Error: " + source.Owner.Name + "\nError Message: " + message);

    public void HandleStartedEvent(VideoPlayer source) => Log.Info("Started: " + source.Owner.Name);

    public void HandlePrepareCompleted(VideoPlayer source)
    {
        Log.Info("Prepare Completed: " + source.Owner.Name);
        if (_clipInfoPending) LogClipInfo();
    }

    public void HandleSeekCompleted(VideoPlayer source) => Log.Info("Seek Completed: " + source.Owner.Name);

    public void HandleLoopPointReached(VideoPlayer source) => Log.Info("Loop Point Reached: " + source.Owner.Name);

    protected override void OnAppPaused(bool paused) => BackgroundChanged();

    protected override void OnFocusChanged(bool focused) => BackgroundChanged();

    // A paused app and a window without focus are both "in the background"; one notification per change, so a
    // host that reports both for one minimise does not pause twice.
    private void BackgroundChanged()
    {
        var background = Engine.IsPaused || !Engine.IsFocused;
        if (background == _inBackground) return;
        _inBackground = background;
        Log.Info($"{PauseNotification}: {(background ? "True" : "False")}");
        if (background) Pause();
    }

    protected override void OnRemoved()
    {
        if (videoPlayer is null) return;
        videoPlayer.ErrorOccurred -= HandleVideoError;
        videoPlayer.PlaybackStarted -= HandleStartedEvent;
        videoPlayer.PrepareCompleted -= HandlePrepareCompleted;
        videoPlayer.SeekCompleted -= HandleSeekCompleted;
        videoPlayer.LoopPointReached -= HandleLoopPointReached;
    }
}
