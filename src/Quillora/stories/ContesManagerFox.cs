using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerFox : Component, IStoryPages
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset: the story's row of <see cref="StoryTable"/>.</summary>
    private static readonly StoryBook Book = StoryTable.OfManager(typeof(ContesManagerFox));

    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();
    /// <summary>The page targets in page order.</summary>
    public SceneObject[] foxTarget = Array.Empty<SceneObject>();

    public void FoxEnFr(int x) => EnFrChanger(x);

    public void FoxArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerFox), foxTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerFox), foxTarget, audioClips, materials, x, Book.K, Book.M1, Book.M2);

    SceneObject[] IStoryPages.Pages { set => foxTarget = value; }

    AudioClip[] IStoryPages.Clips { get => audioClips; set => audioClips = value; }

    Material[] IStoryPages.Materials { get => materials; set => materials = value; }
}
