using System.Collections;
using Quillora.Ar;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Stories;

/// <summary>
/// The steps every story loader shares, so the twelve loader classes only say how they differ: whether they
/// initialise the content service first, in which order they check a template, whether they wait once more,
/// and what they log when the load fails.
/// </summary>
internal static class StoryLoaderSteps
{
    /// <summary>Seconds a start-routine loader leaves the indicator up after loading.</summary>
    public const double IndicatorHoldSeconds = 2.0;

    /// <summary>The content service of the running engine; logs and returns null when the app has none.</summary>
    public static ContentLibrary? Library(Component loader)
    {
        var library = ContentLibrary.Of(loader.Engine);
        if (library is null) Log.Error($"{loader.GetType().Name}: the content-delivery service is not available");
        return library;
    }

    /// <summary>True for a tracking root: a template that carries the AR camera.</summary>
    public static bool IsTrackingRoot(SceneObject template) => template.Get<ArCamera>() is not null;

    /// <summary>
    /// The page targets of a created tracking root, in page order: a new array of its container's list. Null (and a
    /// warning) when the root has no <see cref="ImageTargetContainer"/>, so the manager keeps the targets it had.
    /// </summary>
    public static SceneObject[]? PageTargets(Component loader, SceneObject trackingRoot)
    {
        var container = trackingRoot.Get<ImageTargetContainer>();
        if (container is not null) return container.imageTargets.ToArray();
        Log.Warning($"{loader.GetType().Name}: the tracking root \"{trackingRoot.Name}\" has no ImageTargetContainer; the page targets stay as they were");
        return null;
    }

    /// <summary>True when the scene's manager is set; otherwise one warning that the pack cannot be linked.</summary>
    public static bool HasManager(Component loader, Component? manager)
    {
        if (manager is not null) return true;
        Log.Warning($"{loader.GetType().Name}: contesManager is not set; the pack's objects are created but not linked");
        return false;
    }

    /// <summary>
    /// The start routine of the loaders that hide the indicator 2 s after loading. <paramref name="managerCheck"/> and
    /// <paramref name="trackingRootCheck"/> each look at the template as loaded and copy it when it is theirs.
    /// </summary>
    public static IEnumerator StartRoutineLoad(Component loader, string label, SceneObject? indicator, StartRoutineOptions options,
        Action<SceneObject> managerCheck, Action<SceneObject> trackingRootCheck)
    {
        var library = Library(loader);
        if (library is null) yield break;
        if (options.InitializesFirst)
        {
            var init = library.Initialize();
            yield return init;
            if (init.Status != DeliveryStatus.Succeeded)
            {
                Log.Error("Assetry Initialization Failed");
                yield break;
            }
        }
        var load = library.LoadAllObjects(label);
        yield return load;
        if (options.WaitsUntilDone) yield return Wait.Until(() => load.IsDone);
        if (load.Status == DeliveryStatus.Succeeded)
        {
            foreach (var template in load.Result ?? [])
            {
                if (options.TrackingRootFirst)
                {
                    trackingRootCheck(template);
                    managerCheck(template);
                }
                else
                {
                    managerCheck(template);
                    trackingRootCheck(template);
                }
            }
        }
        else if (options.ReportsLoadFailure)
        {
            Log.Error("Error loading Assetry: " + (load.OperationException?.Message ?? ""));
            yield break;
        }
        yield return Wait.Seconds(IndicatorHoldSeconds);
        indicator?.SetActive(false);
    }

    /// <summary>
    /// Loads the label's templates, hands them to <paramref name="processAssets"/> on success, then hides the indicator
    /// at once. The load is asked for before the routine that waits for it starts, so that routine comes after the
    /// load's own in each frame and goes on in the very frame the load finishes, not one frame (17 ms) later.
    /// </summary>
    public static IEnumerator LoadAndProcess(Component loader, string label, SceneObject? indicator, Action<IReadOnlyList<SceneObject>> processAssets)
    {
        var library = Library(loader);
        if (library is null) return Enumerable.Empty<object>().GetEnumerator();
        var load = library.LoadAllObjects(label);
        return Process(load, indicator, processAssets);
    }

    private static IEnumerator Process(DeliveryOperation<IReadOnlyList<SceneObject>> load, SceneObject? indicator, Action<IReadOnlyList<SceneObject>> processAssets)
    {
        yield return Wait.Until(() => load.IsDone);
        if (load.Status == DeliveryStatus.Succeeded) processAssets(load.Result ?? []);
        else Log.Error("Asset loading failed.");
        indicator?.SetActive(false);
    }

    /// <summary>Initialises the content service and, on success, starts <paramref name="next"/> as a routine of its own.</summary>
    public static IEnumerator InitializeThen(Component loader, Func<IEnumerator> next)
    {
        var library = Library(loader);
        if (library is null) yield break;
        var init = library.Initialize();
        yield return init;
        if (init.Status == DeliveryStatus.Succeeded)
        {
            loader.StartRoutine(next());
            yield break;
        }
        Log.Error("Assetry initialization failed. Status: " + init.Status);
        if (init.OperationException is { } failure) Log.Error("Initialization Error: " + failure.Message);
    }
}
