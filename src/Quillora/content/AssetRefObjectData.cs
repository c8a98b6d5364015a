using System.Collections;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Creates the objects of its asset references when it starts; they arrive in the list as they complete.</summary>
public sealed class AssetRefObjectData : Component
{
#pragma warning disable CS0649 // set from the scene's data by the loader, which the compiler cannot see
    private AssetReference? _sqrARef;
#pragma warning restore CS0649
    private readonly List<AssetReference> _references = new();
    private readonly List<SceneObject?> _completedObj = new();

    public IReadOnlyList<SceneObject?> CompletedObjects => _completedObj;

    protected override void OnFirstFrame()
    {
        if (_sqrARef is not null) _references.Add(_sqrARef);
        StartRoutine(LoadAndWaitUntilComplete());
    }

    public IEnumerator LoadAndWaitUntilComplete()
    {
        yield return AssetRefLoader.CreateAssetsAddToList(_references, _completedObj);
    }
}
