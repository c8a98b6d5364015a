using System.Collections;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Stories;

/// <summary>
/// Creates the first two objects of a label's pack, half a second after its scene starts, without linking any story
/// manager, then hides the loading indicator. No status is checked and nothing is logged.
/// </summary>
[DataName("InstaniateAsset")]
public sealed class InstantiateAsset : Component
{
    /// <summary>Seconds waited before anything is asked of the content service.</summary>
    public const double StartDelaySeconds = 0.5;

    /// <summary>Scene data: the content label whose objects are created.</summary>
    private string _label = "";
    /// <summary>Scene data: the loading indicator.</summary>
    private SceneObject? loader = null;

    protected override void OnFirstFrame() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        var library = StoryLoaderSteps.Library(this);
        if (library is null) yield break;
        var load = library.LoadAllObjects(_label, _ => { });
        yield return load;
        yield return Wait.Until(() => load.IsDone);
        // A list shorter than two yields the copies it can: a missing second object is no reason to drop the first.
        if (load.Result is { } templates)
            foreach (var template in templates.Take(2))
                Engine.CopyObject(template);
        loader?.SetActive(false);
    }
}
