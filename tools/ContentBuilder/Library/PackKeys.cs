namespace Quillora.ContentBuilder.Library;

/// <summary>
/// Asset keys of a pack, made from the generated file names so that one file has one key: the printed page
/// "print-page03", textures "tex-page03_en", their materials "mat-page03_en", clips "clip-page03_en",
/// models "model-page03", clip files "anim-page03", button sounds "sound-bite" and videos "video-page04".
/// </summary>
public static class PackKeys
{
    /// <summary>The key of a library file by its folder (pages, textures, audio, models, sounds) and name.</summary>
    public static string Of(string libraryPath) =>
        TryOf(libraryPath, out var key) ? key : throw new InvalidDataException($"{libraryPath} is not a file a pack holds");

    /// <summary>The key of a library file, false for a file no pack holds (a manifest, a layout).</summary>
    public static bool TryOf(string libraryPath, out string key)
    {
        var parts = libraryPath.Split('/');
        key = "";
        if (parts.Length < 2) return false;
        var folder = parts[^2];
        var file = parts[^1];
        key = folder switch
        {
            "pages" => "print-" + Stem(file),
            "textures" => "tex-" + Stem(file),
            "audio" => "clip-" + Stem(file),
            "sounds" => "sound-" + Stem(file),
            "models" when file.EndsWith(".anim.json", StringComparison.Ordinal) => "anim-" + file[..^".anim.json".Length],
            "models" => "model-" + Stem(file),
            "video" => "video-" + Stem(file),
            _ => "",
        };
        return key.Length > 0;
    }

    /// <summary>The key of the stored reference features of a printed page's picture: "feat-page03" for "print-page03".</summary>
    public static string FeaturesOf(string pictureKey) => "feat-" + (pictureKey.StartsWith("print-", StringComparison.Ordinal) ? pictureKey["print-".Length..] : pictureKey);

    /// <summary>The key of the material that shows a texture.</summary>
    public static string MaterialOf(string texturePath) => "mat-" + Stem(texturePath.Split('/')[^1]);

    private static string Stem(string file) => Path.GetFileNameWithoutExtension(file);
}
