using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerLion : Component
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset.</summary>
    public const int K = 24, M1 = 23, M2 = 24;

    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();
    /// <summary>The page targets in page order.</summary>
    public SceneObject[] lionTarget = Array.Empty<SceneObject>();

    public void LionEnFr(int x) => EnFrChanger(x);

    public void LionArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerLion), lionTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerLion), lionTarget, audioClips, materials, x, K, M1, M2);
}
