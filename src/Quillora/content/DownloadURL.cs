using System.Collections;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Link buttons: open an address with the platform's opener, or download it into the data folder.</summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed class DownloadURL : Component
{
    /// <summary>The one file every link download writes, replacing the earlier one.</summary>
    public const string LinkFileName = "/Demo-Quillora";

    public void OnClickOpenURL(string url) => Engine.UrlOpener().Open(url);

    public void OnClickDownloadURL(string url) => StartRoutine(EnumratorDownloadURL(url));

    public IEnumerator EnumratorDownloadURL(string url)
    {
        var target = Engine.DataFolder().PathOf(LinkFileName);
        // The requester writes to a temporary name and renames on success, so an aborted or failed transfer
        // leaves no partial file and the earlier download stays whole.
        var request = Engine.WebRequester().GetToFile(url, target);
        yield return request;
    }
}
