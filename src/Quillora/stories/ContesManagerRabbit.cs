using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerRabbit : Component
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset.</summary>
    public const int K = 24, M1 = 23, M2 = 24;

    /// <summary>The page targets in page order.</summary>
    public SceneObject[] rabbitTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();
    /// <summary>The manager of this class created last in the process.</summary>
    public static ContesManagerRabbit? contesManager;

    protected override void OnCreated() => contesManager = Get<ContesManagerRabbit>();

    public void RabbitEnFr(int x) => EnFrChanger(x);

    public void RabbitArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerRabbit), rabbitTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerRabbit), rabbitTarget, audioClips, materials, x, K, M1, M2);
}
