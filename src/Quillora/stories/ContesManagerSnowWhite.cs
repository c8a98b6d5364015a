using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerSnowWhite : Component, IStoryPages
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset: the story's row of <see cref="StoryTable"/>.</summary>
    private static readonly StoryBook Book = StoryTable.OfManager(typeof(ContesManagerSnowWhite));

    /// <summary>The page targets in page order.</summary>
    public SceneObject[] snowTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();

    public void SnowWhiteEnFr(int x) => EnFrChanger(x);

    public void SnowWhiteArabic(int x) => Changer(x);

    private void EnFrChanger(int x) => StoryPages.AssignBlocks(nameof(ContesManagerSnowWhite), snowTarget, audioClips, materials, x, x);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerSnowWhite), snowTarget, audioClips, materials, x, Book.K, Book.M1, Book.M2);

    SceneObject[] IStoryPages.Pages { set => snowTarget = value; }

    AudioClip[] IStoryPages.Clips { get => audioClips; set => audioClips = value; }

    Material[] IStoryPages.Materials { get => materials; set => materials = value; }
}
