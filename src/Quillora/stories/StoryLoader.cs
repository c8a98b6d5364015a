using System.Collections;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Tracking;

namespace Quillora.Stories;

/// <summary>
/// Loads a story's pack into its scene when the scene starts: copies the pack's tracking root (the first one only)
/// and its manager carriers, and links the page targets, clips and materials to the scene's story manager; then hides
/// the loading indicator. How it runs (at once or 2 s later, initialising first, which template it checks first)
/// is the story's row of <see cref="StoryTable"/>. Each story's loader is this class under the name its scene binds.
/// </summary>
public abstract class StoryLoader<TManager> : Component where TManager : Component, IStoryPages
{
    /// <summary>Scene data: the content label the story's objects are stored under.</summary>
    private string _label = "";
    /// <summary>Scene data: the loading indicator, visible while the pack loads.</summary>
    private SceneObject? loader = null;
    /// <summary>Scene data: the scene's story manager that the pack is linked to.</summary>
    private TManager? contesManager = null;
    /// <summary>True once the tracking root has been created; never reset. Stored scenes spell it three ways.</summary>
    [DataName("isInstantaited"), DataName("isInstaniated")]
    private bool isInstantiated;

    private static readonly StoryLoading Loading = StoryTable.OfManager(typeof(TManager)).Loading;

    protected override void OnFirstFrame()
    {
        // The story's pages will be tracked: the camera opens while the pack reads, not after it.
        TrackerSystem.Of(Engine).Prepare();
        StartRoutine(Loading.Routine switch
        {
            StoryRoutine.HoldsIndicator => StoryLoaderSteps.StartRoutineLoad(this, _label, loader, Loading.Options ?? new StartRoutineOptions(), LinkManager, LinkTrackingRoot),
            StoryRoutine.HidesIndicator => LoadAndLink(),
            _ => StoryLoaderSteps.InitializeThen(this, LoadAndLink),
        });
    }

    private IEnumerator LoadAndLink() => StoryLoaderSteps.LoadAndProcess(this, _label, loader, assets =>
    {
        foreach (var item in assets)
        {
            LinkTrackingRoot(item);
            LinkManager(item);
        }
    });

    private void LinkTrackingRoot(SceneObject item)
    {
        if (!StoryLoaderSteps.IsTrackingRoot(item) || isInstantiated) return;
        var root = Engine.CopyObject(item);
        if (StoryLoaderSteps.HasManager(this, contesManager) && StoryLoaderSteps.PageTargets(this, root) is { } targets)
            contesManager!.Pages = targets;
        isInstantiated = true;
    }

    private void LinkManager(SceneObject item)
    {
        if (item.Get<TManager>() is null) return;
        var pack = Engine.CopyObject(item).Get<TManager>()!;
        if (!StoryLoaderSteps.HasManager(this, contesManager)) return;
        contesManager!.Clips = pack.Clips;
        contesManager.Materials = pack.Materials;
        contesManager.Linked();
    }
}
