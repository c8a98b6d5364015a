using System.Collections;
using System.Globalization;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Video;
using Quillora.Platform.Web;

/// <summary>
/// Downloads a list of videos into the data folder, each under the name paired with its address, and plays one of
/// them by file name on the video player beside it. Relative addresses are taken relative to the content server.
/// </summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class DownloadVideo : Component
{
    public string[] videoLink = [];
    public UiText? states;
    public VideoPlayer? videoPlayer;
    public string[] fileName = [];
    public int x;

    protected override void OnCreated() => videoPlayer ??= Get<VideoPlayer>();

    /// <summary>Starts the batch over every address.</summary>
    public void StartDownload() => StartRoutine(Downloading());

    /// <summary>Plays the data folder's file of that name.</summary>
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
        videoPlayer.Source = Engine.DataFolder().PathOf(fileName);
        videoPlayer.Play();
    }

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
            var request = Engine.WebRequester().GetToFile(ContentServerAddress.Resolve(Engine, videoLink[i]), Engine.DataFolder().PathOf(fileName[i]));
            SetStates("Downloading ! " + Number(x));
            yield return request;
            // A failed transfer writes nothing: an error page saved as a video would pass for a downloaded one.
            if (request.Error != WebErrorKind.None)
            {
                SetStates($"Download failed ! {Number(x)}: {request.ErrorText}");
                continue;
            }
            SetStates("File Saved ! " + Number(x));
            x++;
        }
    }

    private void SetStates(string text)
    {
        if (states is not null) states.Text = text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
