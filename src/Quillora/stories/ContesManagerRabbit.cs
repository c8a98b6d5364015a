using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerRabbit : Component, IStoryPages
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset: the story's row of <see cref="StoryTable"/>.</summary>
    private static readonly StoryBook Book = StoryTable.OfManager(typeof(ContesManagerRabbit));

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

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerRabbit), rabbitTarget, audioClips, materials, x, Book.K, Book.M1, Book.M2);

    SceneObject[] IStoryPages.Pages { set => rabbitTarget = value; }

    AudioClip[] IStoryPages.Clips { get => audioClips; set => audioClips = value; }

    Material[] IStoryPages.Materials { get => materials; set => materials = value; }

    // The pack's copy takes the static reference when it is created, but holds no pages: the scene's manager, which
    // the loader links to the pages, takes it back, so buttons wired at run time reach them.
    void IStoryPages.Linked() => contesManager = this;
}
