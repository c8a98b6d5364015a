using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Video;

namespace Quillora.Content;

/// <summary>Prepares the video player beside it on a downloaded video of the data folder, without starting it; a missing video is shown as missing.</summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class PlayVideoFromLink : Component
{
    public VideoPlayer? videoPlayer;

    /// <summary>The video's file name in the data folder.</summary>
    public string path = "";

    protected override void OnCreated() => videoPlayer ??= Get<VideoPlayer>();

    protected override void OnFirstFrame()
    {
        if (videoPlayer is null)
        {
            Log.Error($"{this}: there is no video player");
            return;
        }
        if (!Engine.DataFolder().IsInside(path))
        {
            Log.Error($"{this}: \"{path}\" is not a file of the data folder");
            return;
        }
        if (!Engine.DataFolder().Exists(path))
        {
            // Nothing to prepare: the download component beside it says so on screen and offers the download.
            if (Get<DownloadVideo>() is { } download) download.ShowMissing(path);
            else Log.Error($"{this}: the video \"{path}\" is not in the data folder");
            return;
        }
        videoPlayer.Source = Engine.DataFolder().PathOf(path);
        videoPlayer.Prepare();
    }
}
