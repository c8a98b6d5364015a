using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillora.Platform.Delivery;

/// <summary>
/// The catalogue ("catalog.json" at the server root): every pack by content label with its files, sizes and
/// SHA-256. Parsing checks everything a download later relies on, so a bad catalogue fails here with one clear message.
/// </summary>
public sealed partial class ContentCatalogue
{
    /// <summary>The file name of the catalogue at the server root and in the cache.</summary>
    public const string FileName = "catalog.json";

    /// <summary>The format number this client reads.</summary>
    public const int Format = 1;

    /// <summary>Largest catalogue accepted; a real one for fifteen packs is a few tens of kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Longest file name accepted, in characters.</summary>
    public const int MaxNameLength = 200;

    /// <summary>Largest single file accepted (16 GiB); guards sums against overflow from hostile numbers.</summary>
    public const long MaxFileSize = 16L << 30;

    private readonly Dictionary<string, PackEntry> _packs;
    private readonly Dictionary<string, PackFile> _videos;

    private ContentCatalogue(IReadOnlyList<PackEntry> packs)
    {
        Packs = packs;
        _packs = packs.ToDictionary(p => p.Label, StringComparer.Ordinal);
        _videos = packs.SelectMany(p => p.Videos).DistinctBy(v => v.Name).ToDictionary(v => v.Name, StringComparer.Ordinal);
    }

    /// <summary>The packs in catalogue order.</summary>
    public IReadOnlyList<PackEntry> Packs { get; }

    /// <summary>The pack of a label (exact, case-sensitive), or null.</summary>
    public PackEntry? Find(string label) => _packs.GetValueOrDefault(label);

    /// <summary>A companion video by its name under the server root ("videos/Sea/Sea_1.mp4"), or null when no pack lists it.</summary>
    public PackFile? FindVideo(string name) => _videos.GetValueOrDefault(name);

    /// <summary>Reads and checks a catalogue; throws <see cref="ContentDeliveryException"/> naming what is wrong.</summary>
    public static ContentCatalogue Parse(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxBytes)
            throw Bad($"it is larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new ContentDeliveryException($"Malformed catalogue: {e.Message}", e);
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                // A value of an unexpected kind that a check above missed still ends as a catalogue error.
                throw new ContentDeliveryException($"Malformed catalogue: {e.Message}", e);
            }
        }
    }

    private static ContentCatalogue Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Bad("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != Format)
            throw Bad($"\"format\" is not {Format}");
        if (!root.TryGetProperty("packs", out var packs) || packs.ValueKind != JsonValueKind.Array)
            throw Bad("\"packs\" is not a list");
        var list = new List<PackEntry>();
        var labels = new HashSet<string>(StringComparer.Ordinal);
        var byName = new Dictionary<string, PackFile>(StringComparer.Ordinal);
        foreach (var pack in packs.EnumerateArray())
        {
            var entry = ReadPack(pack, list.Count, byName);
            if (!labels.Add(entry.Label))
                throw Bad($"pack \"{entry.Label}\" is listed twice");
            list.Add(entry);
        }
        return new ContentCatalogue(list);
    }

    /// <summary>Writes the catalogue in its file format (used by tools and tests that build a library).</summary>
    public static string Write(IEnumerable<PackEntry> packs)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("packs");
            foreach (var p in packs)
            {
                w.WriteStartObject();
                w.WriteString("label", p.Label);
                w.WriteStartArray("files");
                foreach (var file in p.Files) WriteFile(w, file);
                w.WriteEndArray();
                if (p.Videos.Count > 0)
                {
                    w.WriteStartArray("videos");
                    foreach (var video in p.Videos) WriteFile(w, video);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteFile(Utf8JsonWriter w, PackFile file)
    {
        w.WriteStartObject();
        w.WriteString("name", file.Name);
        w.WriteNumber("size", file.Size);
        w.WriteString("sha256", file.Sha256);
        w.WriteEndObject();
    }

    /// <summary>Whether a file name may be used: relative segments of safe characters, none hidden, none a dot segment.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Split('/').All(s => SegmentPattern().IsMatch(s));

    private static PackEntry ReadPack(JsonElement pack, int index, Dictionary<string, PackFile> byName)
    {
        if (pack.ValueKind != JsonValueKind.Object)
            throw Bad($"pack {index} is not an object");
        var label = pack.TryGetProperty("label", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "";
        if (label.Length == 0 || label.Length > MaxNameLength || label.Any(char.IsControl))
            throw Bad($"pack {index} has no usable \"label\"");
        if (!pack.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
            throw Bad($"pack \"{label}\" has no \"files\" list");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var list = ReadFiles(files, label, names, byName);
        // Older catalogues have no videos; a list that is there must be as sound as the files.
        if (!pack.TryGetProperty("videos", out var videos) || videos.ValueKind == JsonValueKind.Null)
            return new PackEntry(label, list);
        if (videos.ValueKind != JsonValueKind.Array)
            throw Bad($"pack \"{label}\" has a \"videos\" entry that is not a list");
        return new PackEntry(label, list) { Videos = ReadFiles(videos, label, names, byName) };
    }

    private static List<PackFile> ReadFiles(JsonElement files, string label, HashSet<string> names, Dictionary<string, PackFile> byName)
    {
        var list = new List<PackFile>();
        foreach (var file in files.EnumerateArray())
        {
            var entry = ReadFile(file, label);
            if (!names.Add(entry.Name))
                throw Bad($"pack \"{label}\" lists \"{entry.Name}\" twice");
            if (byName.TryGetValue(entry.Name, out var other) && other != entry)
                throw Bad($"\"{entry.Name}\" has different sizes or checksums in two packs");
            byName[entry.Name] = entry;
            list.Add(entry);
        }
        return list;
    }

    private static PackFile ReadFile(JsonElement file, string label)
    {
        if (file.ValueKind != JsonValueKind.Object)
            throw Bad($"a file of pack \"{label}\" is not an object");
        var name = file.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (!IsSafeName(name))
            throw Bad($"pack \"{label}\" has an unsafe or missing file name \"{name}\"");
        if (!file.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size < 0 || size > MaxFileSize)
            throw Bad($"\"{name}\" of pack \"{label}\" has no valid \"size\"");
        var sha = file.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
        if (!ShaPattern().IsMatch(sha))
            throw Bad($"\"{name}\" of pack \"{label}\" has no valid \"sha256\"");
        return new PackFile(name, size, sha.ToLowerInvariant());
    }

    private static ContentDeliveryException Bad(string what) => new($"Malformed catalogue: {what}");

    // Letters, digits and ". _ + -", not starting with a dot: no hidden files, no dot segments, nothing a shell or URL mangles.
    [GeneratedRegex("^[A-Za-z0-9_+-][A-Za-z0-9._+-]*\\z")]
    private static partial Regex SegmentPattern();

    [GeneratedRegex("^[0-9a-fA-F]{64}\\z")]
    private static partial Regex ShaPattern();
}
