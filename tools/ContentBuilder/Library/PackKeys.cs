namespace Quillora.ContentBuilder.Library;

/// <summary>
/// Asset keys of a pack, made from the generated file names so that one file has one key: the printed page
/// "print-page03", textures "tex-page03_en", their materials "mat-page03_en", clips "clip-page03_en",
/// models "model-page03", clip files "anim-page03" and button sounds "sound-bite".
/// </summary>
public static class PackKeys
{
    /// <summary>The key of a library file by its folder (pages, textures, audio, models, sounds) and name.</summary>
    public static string Of(string libraryPath)
    {
        var parts = libraryPath.Split('/');
        var folder = parts[^2];
        var file = parts[^1];
        return folder switch
        {
            "pages" => "print-" + Stem(file),
            "textures" => "tex-" + Stem(file),
            "audio" => "clip-" + Stem(file),
            "sounds" => "sound-" + Stem(file),
            "models" when file.EndsWith(".anim.json", StringComparison.Ordinal) => "anim-" + file[..^".anim.json".Length],
            "models" => "model-" + Stem(file),
            _ => throw new InvalidDataException($"{libraryPath} is not a file a pack holds"),
        };
    }

    /// <summary>The key of the material that shows a texture.</summary>
    public static string MaterialOf(string texturePath) => "mat-" + Stem(texturePath.Split('/')[^1]);

    private static string Stem(string file) => Path.GetFileNameWithoutExtension(file);
}
