using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerBootedCat : Component, IStoryPages
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset: the story's row of <see cref="StoryTable"/>.</summary>
    private static readonly StoryBook Book = StoryTable.OfManager(typeof(ContesManagerBootedCat));

    /// <summary>The page targets in page order.</summary>
    public SceneObject[] catTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();

    public void BootedEnFr(int x) => EnFrChanger(x);

    public void BootedArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerBootedCat), catTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerBootedCat), catTarget, audioClips, materials, x, Book.K, Book.M1, Book.M2);

    SceneObject[] IStoryPages.Pages { set => catTarget = value; }

    AudioClip[] IStoryPages.Clips { get => audioClips; set => audioClips = value; }

    Material[] IStoryPages.Materials { get => materials; set => materials = value; }
}
