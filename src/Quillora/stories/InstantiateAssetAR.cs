using System.Collections;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Stories;

/// <summary>
/// Creates one object of a pack by its key when its scene starts (once), without linking any story manager, and
/// hides the loading indicator 2 s later. No status is checked and nothing is logged.
/// </summary>
[DataName("InstaniateAssetAR")]
public sealed class InstantiateAssetAR : Component
{
    /// <summary>Scene data: the key ("Label/Name", or a label for its first object) of the object to create.</summary>
    private string _label = "";
    /// <summary>Scene data: the loading indicator.</summary>
    private SceneObject? loader = null;
    /// <summary>True once the object has been created.</summary>
    [DataName("isInstantaited")]
    private bool isInstantiated;

    protected override void OnFirstFrame() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        var library = StoryLoaderSteps.Library(this);
        if (library is null) yield break;
        var load = library.LoadObject(_label);
        yield return load;
        if (load.Result is { } template && !isInstantiated)
        {
            Engine.CopyObject(template);
            isInstantiated = true;
        }
        yield return Wait.Seconds(StoryLoaderSteps.IndicatorHoldSeconds);
        loader?.SetActive(false);
    }
}
