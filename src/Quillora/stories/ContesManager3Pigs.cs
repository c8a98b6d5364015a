using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManager3Pigs : Component
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset.</summary>
    public const int K = 26, M1 = 26, M2 = 27;

    /// <summary>The page targets in page order.</summary>
    public SceneObject[] pigsTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();

    public void EnFr(int x) => EnFrChanger(x);

    public void Arabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManager3Pigs), pigsTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManager3Pigs), pigsTarget, audioClips, materials, x, K, M1, M2);
}
