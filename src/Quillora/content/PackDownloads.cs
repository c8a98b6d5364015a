using System.Collections;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Shell;

namespace Quillora.Content;

/// <summary>
/// The book menu's pack downloads, one at most per label: the download through the content-delivery service, its
/// progress on the panel while its book is shown, and the scene change at its end.
/// </summary>
internal sealed class PackDownloads
{
    /// <summary>Seconds between two readings of a pack download's progress.</summary>
    private const double ProgressInterval = 0.1;

    /// <summary>Seconds from a finished story pack to its scene.</summary>
    private const double StorySceneDelay = 2;

    private readonly Dictionary<string, DeliveryOperation> _running = new(StringComparer.Ordinal);

    /// <summary>The download of a label's pack, finished or not, until its end has been handled.</summary>
    public DeliveryOperation? Of(string label) => _running.GetValueOrDefault(label);

    /// <summary>The download of a label's pack while it runs; null when none runs.</summary>
    public DeliveryOperation? RunningFor(string label) => Of(label) is { IsDone: false } running ? running : null;

    /// <summary>Downloads the pack of the menu's current label, unless it is already downloading.</summary>
    public void Start(LoadAssetsFromRemote menu)
    {
        var label = menu.Label;
        if (ContentLibrary.Of(menu.Engine) is not { } library)
        {
            menu.Failures.Record(menu, label, f => f.Pack = true, LoadAssetsFromRemote.NoServiceText);
            return;
        }
        if (menu.yessBt is not null) menu.yessBt.Interactable = false;
        if (RunningFor(label) is not null) return;
        var handle = library.DownloadDependencies(label);
        _running[label] = handle;
        menu.StartRoutine(menu.LoadProgress(handle, label));
    }

    /// <summary>
    /// Progress of one pack download, shown while its book is the one on the panel; then the story's scene, or the
    /// collection's once its videos are there, unless another book has been chosen since.
    /// </summary>
    public IEnumerator Progress(LoadAssetsFromRemote menu, DeliveryOperation handle, string label)
    {
        while (!handle.IsDone)
        {
            yield return Wait.Seconds(ProgressInterval);
            if (label != menu.Label) continue;
            var fraction = handle.DownloadedFraction;
            if (menu.loaderBar1 is not null) menu.loaderBar1.FillAmount = fraction;
            LoadAssetsFromRemote.SetText(menu.downloadProgression, LoadAssetsFromRemote.Percent(fraction));
        }
        if (handle.Status == DeliveryStatus.Failed)
        {
            _running.Remove(label);
            menu.Failures.Record(menu, label, f => f.Pack = true, ShellPhrases.DownloadFailed.In(menu.Language) + (handle.OperationException?.Message ?? ""), handle.ExceptionText);
            yield break;
        }
        if (handle.Status != DeliveryStatus.Succeeded) yield break;
        if (menu.loaderBar1 is not null && label == menu.Label) menu.loaderBar1.FillAmount = handle.PercentComplete;
        handle.Release();
        _running.Remove(label);
        menu.Failures.Clear(label, f => f.Pack = false);
        Log.Info($"book menu: the pack of \"{label}\" is downloaded");
        var story = LoadAssetsFromRemote.IsStory(label);
        if (!story && (menu.BatchLabel == label || !menu.VideosPresent(label))) yield break;
        // A collection opens at the end of its video batch; when its videos were already there no batch runs,
        // so the finished pack opens it.
        if (label != menu.Label) yield break;
        LoadAssetsFromRemote.SetText(menu.downloadSize, ShellPhrases.Done.In(menu.Language));
        if (menu.yessBt is not null) menu.yessBt.Interactable = true;
        menu.loaderCircle?.SetActive(true);
        yield return Wait.Seconds(story ? StorySceneDelay : LoadAssetsFromRemote.CollectionSceneDelay);
        if (label == menu.Label) menu.LoadScene(label + "Scene");
    }
}
