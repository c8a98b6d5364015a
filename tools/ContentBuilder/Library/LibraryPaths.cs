using System.Globalization;
using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder.Library;

/// <summary>Where each generated file of a book lives, relative to the library folder, with "/" separators.</summary>
public sealed class LibraryPaths(string label)
{
    /// <summary>The book's asset folder.</summary>
    public string Folder => $"assets/{label}";

    /// <summary>The book's manifest.</summary>
    public string Manifest => $"{Folder}/book.json";

    /// <summary>The book's pack layout.</summary>
    public string Layout => $"{Folder}/layout.json";

    /// <summary>The printed page image (the tracker's reference picture).</summary>
    public string PageImage(int page) => $"{Folder}/pages/page{Number(page)}.png";

    /// <summary>The cover picture.</summary>
    public string Cover => $"{Folder}/pages/cover.png";

    /// <summary>A page material's texture in a language.</summary>
    public string PageTexture(int page, Language language) => $"{Folder}/textures/page{Number(page)}_{LanguageInfo.Code(language)}.jpg";

    /// <summary>The cover texture with the title in a language.</summary>
    public string CoverTexture(Language language) => $"{Folder}/textures/cover_{LanguageInfo.Code(language)}.jpg";

    /// <summary>A page's narration in a language.</summary>
    public string Narration(int page, Language language) => $"{Folder}/audio/page{Number(page)}_{LanguageInfo.Code(language)}.ogg";

    /// <summary>The silent clip that fills unused clip slots.</summary>
    public string Silence => $"{Folder}/audio/silence.ogg";

    /// <summary>An animal or button sound.</summary>
    public string Sound(string name) => $"{Folder}/sounds/{name}.ogg";

    /// <summary>A page's 3D model.</summary>
    public string PageModel(int page) => $"{Folder}/models/page{Number(page)}.glb";

    /// <summary>A page model's clips.</summary>
    public string PageAnimations(int page) => $"{Folder}/models/page{Number(page)}.anim.json";

    /// <summary>An animal's 3D model.</summary>
    public string AnimalModel(string kind) => $"{Folder}/models/{kind}.glb";

    /// <summary>An animal model's clips.</summary>
    public string AnimalAnimations(string kind) => $"{Folder}/models/{kind}.anim.json";

    /// <summary>The video that plays on a page.</summary>
    public string PageVideo(int page) => $"{Folder}/video/page{Number(page)}.mp4";

    /// <summary>A video panel of the animal page ("bean", "birds", "lion").</summary>
    public string PanelVideo(string name) => $"{Folder}/video/{name}.mp4";

    /// <summary>A companion video (1-based), downloaded by the book menu into the data folder under its file name.</summary>
    public string CompanionVideo(int number) => $"videos/{label}/{CompanionVideoFile(number)}";

    /// <summary>The file name a companion video is stored under on the device.</summary>
    public string CompanionVideoFile(int number) => $"{label}_{number.ToString(CultureInfo.InvariantCulture)}.mp4";

    /// <summary>The book's PDF, named as the app's PDF table asks for it.</summary>
    public static string Pdf(string fileName) => $"PDFIAP/{fileName}";

    private static string Number(int page) => (page + 1).ToString("00", CultureInfo.InvariantCulture);
}
