using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// Which index of a pack's audioClips and materials holds which language's page.
/// English pages start at 0, French at n (the page count); Arabic clips start at the manager's K.
/// Arabic gives every page one material: the Arabic cover at M1. M2 and unused slots hold the English cover.
/// </summary>
public sealed class PackLayout
{
    private PackLayout(int pages, int french, int arabic, IReadOnlyList<string> clips, IReadOnlyList<string> materials)
    {
        Pages = pages;
        FrenchOffset = french;
        ArabicOffset = arabic;
        AudioClips = clips;
        Materials = materials;
    }

    /// <summary>Number of pages.</summary>
    public int Pages { get; }

    /// <summary>Argument of the English control (clips and materials of page i at i).</summary>
    public int EnglishOffset => 0;

    /// <summary>Argument of the French control.</summary>
    public int FrenchOffset { get; }

    /// <summary>Argument of the Arabic control (K for a story).</summary>
    public int ArabicOffset { get; }

    /// <summary>Library paths of the clips, by index.</summary>
    public IReadOnlyList<string> AudioClips { get; }

    /// <summary>Library paths of the material textures, by index.</summary>
    public IReadOnlyList<string> Materials { get; }

    /// <summary>The layout of a book; a story's page count must leave room below K, M1 and M2 for the English and French blocks.</summary>
    public static PackLayout For(BookSource book)
    {
        var n = book.Pages.Count;
        var paths = new LibraryPaths(book.Label);
        if (!StoryManager.ByLabel.TryGetValue(book.Label, out var manager))
        {
            // Colouring books have no story manager: three plain blocks, Arabic pages with their own material.
            var clips = LanguageInfo.All.SelectMany(l => Enumerable.Range(0, n).Select(i => paths.Narration(i, l))).ToList();
            var materials = LanguageInfo.All.SelectMany(l => Enumerable.Range(0, n).Select(i => paths.PageTexture(i, l))).ToList();
            return new PackLayout(n, n, 2 * n, clips, materials);
        }
        if (2 * n > manager.K || 2 * n > Math.Min(manager.M1, manager.M2))
        {
            throw new InvalidDataException(
                $"{book.Label}: {n} pages do not fit the manager's offsets (K = {manager.K}, M1 = {manager.M1}, M2 = {manager.M2}); at most {Math.Min(manager.K, Math.Min(manager.M1, manager.M2)) / 2} pages");
        }
        var audio = new string[manager.K + n];
        for (var i = 0; i < audio.Length; i++)
        {
            audio[i] = paths.Silence;
        }
        var textures = new string[Math.Max(manager.M1, manager.M2) + 1];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = paths.CoverTexture(Language.En);
        }
        for (var i = 0; i < n; i++)
        {
            audio[i] = paths.Narration(i, Language.En);
            audio[n + i] = paths.Narration(i, Language.Fr);
            audio[manager.K + i] = paths.Narration(i, Language.Ar);
            textures[i] = paths.PageTexture(i, Language.En);
            textures[n + i] = paths.PageTexture(i, Language.Fr);
        }
        textures[manager.M1] = paths.CoverTexture(Language.Ar);
        return new PackLayout(n, n, manager.K, audio, textures);
    }
}
