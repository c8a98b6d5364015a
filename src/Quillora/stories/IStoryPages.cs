using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>
/// What a story's loader links on the scene's story manager: the page targets copied from the pack, and the pack's
/// narration clips and page materials. Each manager keeps its own field names (scene data binds them) and maps them
/// here.
/// </summary>
public interface IStoryPages
{
    /// <summary>The page targets in page order.</summary>
    SceneObject[] Pages { set; }

    AudioClip[] Clips { get; set; }

    Material[] Materials { get; set; }

    /// <summary>Called once the loader has linked this manager: a manager with a static reference takes it back from the pack's copy.</summary>
    void Linked() { }
}
