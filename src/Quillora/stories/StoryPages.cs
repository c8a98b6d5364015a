using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Stories;

/// <summary>
/// What every story manager does to its pages: page i gets the clip at a narration offset + i in its first audio
/// source, and a material in its first mesh renderer. Arrays that are too short stop the pass at the first page
/// they cannot serve, with one warning; pages handled before keep their new clip and material. A page shown at that
/// moment starts its new clip at once.
/// </summary>
public static class StoryPages
{
    /// <summary>The EN/FR rule: clip x + i and material z + i (the other stories pass z = x).</summary>
    public static void AssignBlocks(string manager, SceneObject[]? targets, AudioClip[]? audioClips, Material[]? materials, int x, int z) =>
        Assign(manager, targets, audioClips, materials, x, page => z + page);

    /// <summary>The Arabic rule: clip x + i, and one fixed material for every page: M1 when x is K, else M2.</summary>
    public static void AssignArabic(string manager, SceneObject[]? targets, AudioClip[]? audioClips, Material[]? materials, int x, int k, int m1, int m2) =>
        Assign(manager, targets, audioClips, materials, x, _ => x == k ? m1 : m2);

    // Pages in index order; for each, the audio step before the material step. The length is read again per page.
    private static void Assign(string manager, SceneObject[]? targets, AudioClip[]? audioClips, Material[]? materials, int x, Func<int, int> materialOf)
    {
        for (var i = 0; targets is not null && i < targets.Length; i++)
        {
            var page = targets[i];
            if (page is null) continue;
            if (!AssignClip(manager, page, audioClips, x + i)) return;
            var renderer = page.FindFirstBelow<MeshRenderer>();
            if (renderer is null) continue;
            var index = materialOf(i);
            if (!InRange(manager, "materials", materials, index)) return;
            renderer.Material = materials![index];
        }
    }

    private static bool AssignClip(string manager, SceneObject page, AudioClip[]? audioClips, int index)
    {
        var source = page.FindFirstBelow<AudioSource>();
        if (source is null) return true;
        if (!InRange(manager, "audioClips", audioClips, index)) return false;
        var clip = audioClips![index];
        if (ReferenceEquals(source.Clip, clip)) return true;
        source.Clip = clip;
        // A new clip stops the source; a page in view would stay silent until it left and came back, so the
        // reader who switches language while looking at the page hears it in the new language at once.
        if (page.Get<TargetEventHandler>() is { IsShown: true })
        {
            source.Play();
            Log.Info($"target \"{page.Name}\" narration switched to \"{clip?.Name}\"");
        }
        return true;
    }

    private static bool InRange<T>(string manager, string array, T[]? items, int index)
    {
        if (items is not null && index >= 0 && index < items.Length) return true;
        Log.Warning($"{manager}: {array} has no entry {index} (it holds {items?.Length ?? 0}); the remaining pages keep their narration and material");
        return false;
    }
}
