using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>The story's manager: the language controls give every page its narration clip and page material.</summary>
public sealed class ContesManagerWind : Component, IStoryPages
{
    /// <summary>Arabic narration offset, and the fixed materials for it (x = K) or for any other offset: the story's row of <see cref="StoryTable"/>.</summary>
    private static readonly StoryBook Book = StoryTable.OfManager(typeof(ContesManagerWind));

    /// <summary>The manager of this class created last in the process.</summary>
    public static ContesManagerWind? contesManager;
    /// <summary>The page targets in page order.</summary>
    public SceneObject[] windTarget = Array.Empty<SceneObject>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public Material[] materials = Array.Empty<Material>();

    protected override void OnCreated() => contesManager = Get<ContesManagerWind>();

    public void WindEnFr(int x, int z) => EnFrChanger(x, z);

    public void WindArabic(int x) => Changer(x);

    /// <summary>Clip x + i and material z + i for every page i.</summary>
    internal void EnFrChanger(int x, int z) => StoryPages.AssignBlocks(nameof(ContesManagerWind), windTarget, audioClips, materials, x, z);

    private void Changer(int x) => StoryPages.AssignArabic(nameof(ContesManagerWind), windTarget, audioClips, materials, x, Book.K, Book.M1, Book.M2);

    SceneObject[] IStoryPages.Pages { set => windTarget = value; }

    AudioClip[] IStoryPages.Clips { get => audioClips; set => audioClips = value; }

    Material[] IStoryPages.Materials { get => materials; set => materials = value; }

    // The pack's copy takes the static reference when it is created, but holds no pages: the scene's manager, which
    // the loader links to the pages, takes it back, so buttons wired at run time reach them.
    void IStoryPages.Linked() => contesManager = this;
}
