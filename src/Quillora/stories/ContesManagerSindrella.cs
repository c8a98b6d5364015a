using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerSindrella : Component
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset.</summary>
    public const int K = 22, M1 = 22, M2 = 23;

    /// <summary>The page targets in page order.</summary>
    public SceneObject[] sindellaTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();

    public void SindrellaEnFr(int x) => EnFrChanger(x);

    public void SindrellaArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerSindrella), sindellaTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerSindrella), sindellaTarget, audioClips, materials, x, K, M1, M2);
}
