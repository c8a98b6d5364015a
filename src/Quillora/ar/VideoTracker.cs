using System.Globalization;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;

namespace Quillora.Ar;

/// <summary>
/// On a page's video object: plays the video while the page is found, pauses it when lost, and shows the playing
/// time as minutes and seconds in two 3D labels (the labels keep their last text while the video does not play).
/// </summary>
public class VideoTracker : Component
{
    public TextLabel3D? currentMinutes;
    public TextLabel3D? currentSeconds;
    public VideoPlayer? videoPlayer;
    public TargetEventHandler? trackableBehaviour;

    protected override void OnFirstFrame()
    {
        videoPlayer = Get<VideoPlayer>();
        trackableBehaviour = Get<TargetEventHandler>();
        if (videoPlayer is null) Log.Warning($"VideoTracker on \"{Owner.Path}\": the object has no video player");
        if (trackableBehaviour is not null)
        {
            trackableBehaviour.TargetFoundEvent.AddListener(TargetFound);
            trackableBehaviour.TargetLostEvent.AddListener(TargetLost);
        }
    }

    /// <summary>Plays (a paused video resumes).</summary>
    public void TargetFound()
    {
        videoPlayer?.Play();
        Log.Info("tracked");
    }

    /// <summary>Pauses, keeping the position.</summary>
    public void TargetLost()
    {
        videoPlayer?.Pause();
        Log.Info("lost");
    }

    protected override void OnFrame()
    {
        if (videoPlayer is { IsPlaying: true }) SetCurrentTimeUI();
    }

    /// <summary>Writes the playing time's whole minutes and seconds, each with at least two digits.</summary>
    public void SetCurrentTimeUI()
    {
        if (videoPlayer is null) return;
        var (minutes, seconds) = TimeTexts(videoPlayer.Time);
        if (currentMinutes is not null) currentMinutes.Text = minutes;
        if (currentSeconds is not null) currentSeconds.Text = seconds;
    }

    /// <summary>The minutes and seconds texts of a playing time: 59.9 s gives "00" and "59", 3725 s "62" and "05".</summary>
    public static (string Minutes, string Seconds) TimeTexts(double timeSeconds)
    {
        var whole = (long)Math.Truncate(timeSeconds);
        return ((whole / 60).ToString("00", CultureInfo.InvariantCulture), (whole % 60).ToString("00", CultureInfo.InvariantCulture));
    }
}
