using System.Text.Json.Nodes;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// The assets of one pack as the pack's objects ask for them: each library file copied once into the pack folder
/// (same sub-folder and name) and listed once; each texture shown by a page material gets its material file.
/// Entries keep the order of first use, so the manifest is the same on every build.
/// </summary>
internal sealed class PackAssetList(string libraryRoot, string packFolder, string label)
{
    private readonly List<(string Key, string Type, string File)> _entries = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <summary>The manifest's asset entries in order of first use.</summary>
    public IReadOnlyList<(string Key, string Type, string File)> Entries => _entries;

    /// <summary>The key of a library file of this book, copying it into the pack on first use.</summary>
    public string File(string libraryPath)
    {
        var key = PackKeys.Of(libraryPath);
        if (!_keys.Add(key)) return key;
        var prefix = $"assets/{label}/";
        if (!libraryPath.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidDataException($"{libraryPath} is not a file of {label}");
        var relative = libraryPath[prefix.Length..];
        var target = Path.Combine(packFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        System.IO.File.Copy(Path.Combine(libraryRoot, libraryPath), target, overwrite: true);
        _entries.Add((key, TypeOf(relative), relative));
        return key;
    }

    /// <summary>The key of the material showing a texture, writing its material file on first use.</summary>
    public string Material(string texturePath)
    {
        var key = PackKeys.MaterialOf(texturePath);
        if (_keys.Contains(key)) return key;
        var texture = File(texturePath);
        _keys.Add(key);
        var file = $"materials/{key["mat-".Length..]}.json";
        PackAssembler.Write(packFolder, file, new JsonObject { ["shader"] = PackAssembler.PageShader, ["texture"] = texture, ["color"] = "#FFFFFFFF" });
        _entries.Add((key, "material", file));
        return key;
    }

    /// <summary>
    /// The key of the reference features of a picture already in the pack (by its key), computing and writing them
    /// on first use as features/NAME.features: the tracker then finds the page from the first frame instead of
    /// describing it when the scene opens.
    /// </summary>
    public string Features(string pictureKey)
    {
        var key = PackKeys.FeaturesOf(pictureKey);
        if (_keys.Contains(key)) return key;
        var picture = _entries.FirstOrDefault(e => e.Key == pictureKey);
        if (picture.Type != "texture") throw new InvalidDataException($"{label}: \"{pictureKey}\" is not a picture of the pack");
        var file = $"features/{key["feat-".Length..]}.features";
        var target = Path.Combine(packFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        System.IO.File.WriteAllBytes(target, PageFeatures.Describe(Path.Combine(packFolder, picture.File)));
        _keys.Add(key);
        _entries.Add((key, "features", file));
        return key;
    }

    private static string TypeOf(string relative) => relative switch
    {
        _ when relative.EndsWith(".anim.json", StringComparison.Ordinal) => "animation",
        _ when relative.EndsWith(".glb", StringComparison.Ordinal) => "model",
        _ when relative.EndsWith(".ogg", StringComparison.Ordinal) => "audio",
        _ when relative.EndsWith(".mp4", StringComparison.Ordinal) => "video",
        _ when relative.EndsWith(".png", StringComparison.Ordinal) || relative.EndsWith(".jpg", StringComparison.Ordinal) => "texture",
        _ => throw new InvalidDataException($"{relative}: no asset type for this kind of file"),
    };
}
