using System.Collections;
using System.Globalization;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Video;
using Quillora.Platform.Web;
using Quillora.Shell;

namespace Quillora.Content;

/// <summary>
/// Downloads a list of videos into the data folder, each under the name paired with its address and verified against
/// the catalogue, and plays one of them by file name on the video player beside it. A video asked for that is not on
/// the device shows <see cref="missing"/> (which carries the button that starts the download) instead of nothing.
/// Relative addresses are taken relative to the content server.
/// </summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class DownloadVideo : Component
{
    public string[] videoLink = [];
    public UiText? states;
    public VideoPlayer? videoPlayer;
    public string[] fileName = [];
    public int x;

    /// <summary>The notice shown over the player while the video asked for is not on the device (set in the scene editor; may be absent).</summary>
    public SceneObject? missing;

    // The video asked for while it was missing: played once the download brings it.
    private string? _wanted;

    protected override void OnCreated() => videoPlayer ??= Get<VideoPlayer>();

    /// <summary>Starts the batch over every address.</summary>
    public void StartDownload() => StartRoutine(Downloading());

    /// <summary>Plays the data folder's file of that name, or says that it is missing.</summary>
    public void PlayVideo(string fileName)
    {
        if (videoPlayer is null)
        {
            Log.Error($"{this}: there is no video player");
            return;
        }
        if (!Engine.DataFolder().IsInside(fileName))
        {
            Log.Error($"{this}: \"{fileName}\" is not a file of the data folder");
            return;
        }
        if (!Engine.DataFolder().Exists(fileName))
        {
            ShowMissing(fileName);
            return;
        }
        missing?.SetActive(false);
        videoPlayer.Source = Engine.DataFolder().PathOf(fileName);
        videoPlayer.Play();
    }

    /// <summary>Says on screen that the video <paramref name="name"/> is not on the device, with the way to fetch it.</summary>
    public void ShowMissing(string name)
    {
        Log.Error($"{this}: the video \"{name}\" is not in the data folder");
        _wanted = name;
        videoPlayer?.Stop();
        missing?.SetActive(true);
        SetStates(ShellPhrases.VideoMissing.In(Language));
    }

    private string Language => LanguageChoice.Shown(Engine);

    private IEnumerator Downloading()
    {
        for (var i = 0; i < videoLink.Length; i++)
        {
            // Each file takes the name at its own address's position, so a second batch refreshes the same files
            // instead of running past the end of the names.
            if (i >= fileName.Length || !Engine.DataFolder().IsInside(fileName[i]))
            {
                SetStates($"No file name for video {Number(i)}");
                continue;
            }
            if (CollectionVideoFiles.IsGood(Engine, videoLink[i], fileName[i]))
            {
                x++;
                continue;
            }
            var request = CollectionVideoFiles.Download(Engine, videoLink[i], Engine.DataFolder().PathOf(fileName[i]), out var refusal);
            if (request is null)
            {
                Log.Error($"{this}: {refusal}");
                SetStates(ShellPhrases.VideoFailed.In(Language) + Number(x));
                continue;
            }
            SetStates(ShellPhrases.Downloading.In(Language) + Number(x));
            yield return request;
            // A failed or unverified transfer writes nothing: an error page saved as a video would pass for a downloaded one.
            if (request.Error != WebErrorKind.None)
            {
                Log.Error($"{this}: \"{videoLink[i]}\": {request.ErrorText}");
                SetStates(ShellPhrases.VideoFailed.In(Language) + Number(x));
                continue;
            }
            SetStates(ShellPhrases.FileSaved.In(Language) + Number(x));
            x++;
        }
        if (_wanted is { } wanted && Engine.DataFolder().Exists(wanted))
        {
            _wanted = null;
            PlayVideo(wanted);
        }
    }

    private void SetStates(string text) => ShellText.Show(states, text, Language);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
