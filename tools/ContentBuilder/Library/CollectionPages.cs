using System.Text.Json.Nodes;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// The special page targets of the colouring packs, made from the templates of content/packs/collection-pages.json:
/// the animal page (its seven buttons, the three animals and the video panels), the bite page (its figure's
/// animator bites while "vbbite" is covered) and the video page (the page's video on its printed screen with the
/// playing time). A copy takes the page's name and place under the tracking root; its references, its asset keys
/// and its placeholders are rewritten for the book, and every asset it names is copied into the pack.
/// </summary>
public sealed class CollectionPages
{
    /// <summary>Template of the page carrying the seven animal buttons.</summary>
    public const string AnimalPage = "AnimalPage";

    /// <summary>Template of a page whose figure bites while its button is covered.</summary>
    public const string BitePage = "BitePage";

    /// <summary>Template of a page with a video on its printed screen.</summary>
    public const string VideoPage = "VideoPage";

    /// <summary>The template's stand-in for the page's own video, replaced by that video's key.</summary>
    public const string PageVideoPlaceholder = "video-page";

    /// <summary>The bite template's figure (object name and asset stem), replaced by the page's figure.</summary>
    public const string TemplateBiteFigure = "lion";

    /// <summary>The button that makes a page the animal page.</summary>
    public const string AnimalButton = "vbsheep";

    /// <summary>The button that makes a page a bite page.</summary>
    public const string BiteButton = "vbbite";

    private readonly Dictionary<string, JsonObject> _templates;
    private readonly string _source;

    private CollectionPages(Dictionary<string, JsonObject> templates, string source)
    {
        _templates = templates;
        _source = source;
    }

    /// <summary>The templates file below the repository root.</summary>
    public static string DefaultPath => Path.Combine(RepositoryRoot.Find(), "content", "packs", "collection-pages.json");

    /// <summary>Reads the templates (top-level objects by name); a file without the three fails with its name.</summary>
    public static CollectionPages Load(string? path = null)
    {
        path ??= DefaultPath;
        var name = Path.GetFileName(path);
        var objects = JsonNode.Parse(File.ReadAllText(path))?["objects"]?.AsArray()
            ?? throw new InvalidDataException($"{name} has no \"objects\" list");
        var templates = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var o in objects.OfType<JsonObject>())
            if (o["name"]?.GetValue<string>() is { } n) templates[n] = o;
        foreach (var needed in new[] { AnimalPage, BitePage, VideoPage })
            if (!templates.ContainsKey(needed)) throw new InvalidDataException($"{name} has no page template \"{needed}\"");
        return new CollectionPages(templates, name);
    }

    /// <summary>The template a page of a colouring book takes, or null for the plain colouring page.</summary>
    public static string? TemplateFor(JsonObject page)
    {
        var buttons = page["buttons"]?.AsArray().Select(b => b?["name"]?.GetValue<string>()).ToHashSet(StringComparer.Ordinal) ?? [];
        if (buttons.Contains(AnimalButton)) return AnimalPage;
        if (buttons.Contains(BiteButton)) return BitePage;
        if (page["video"] is JsonValue) return VideoPage;
        return null;
    }

    /// <summary>
    /// The page target made from <paramref name="template"/> for a page at <paramref name="pagePath"/> (its scene
    /// path in the pack's objects, ending with the page's name).
    /// </summary>
    internal JsonObject Make(string template, string label, JsonObject page, JsonObject book, string pagePath, PackAssetList assets)
    {
        var copy = _templates[template].DeepClone().AsObject();
        var pageName = pagePath[(pagePath.LastIndexOf('/') + 1)..];
        var where = $"{_source}: {template} for {label} {pageName}";
        var templatePage = TargetNameOf(copy) ?? throw new InvalidDataException($"{where}: the template has no ImageTarget with a TargetName");
        var files = FilesByKey(book, label);

        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var renames = new Dictionary<string, string>(StringComparer.Ordinal);
        if (template == VideoPage)
        {
            var video = page["video"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: the page has no video");
            keys[PageVideoPlaceholder] = PackKeys.Of(video);
        }
        if (template == BitePage)
        {
            var figure = page["figures"]?.AsArray().FirstOrDefault()?.GetValue<string>() ?? throw new InvalidDataException($"{where}: the page has no figure");
            keys["model-" + TemplateBiteFigure] = "model-" + figure;
            keys["anim-" + TemplateBiteFigure] = "anim-" + figure;
            renames[TemplateBiteFigure] = figure;
        }

        string Key(string key)
        {
            if (keys.TryGetValue(key, out var replaced)) return replaced;
            // Keys of the template's own page (its printed page, its narration) become those of this page.
            return key.Replace(templatePage, pageName, StringComparison.Ordinal);
        }

        string Reference(string path)
        {
            if (path != template && !path.StartsWith(template + "/", StringComparison.Ordinal)) return path;
            var rest = path[template.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries).Select(s => renames.GetValueOrDefault(s, s));
            return string.Join('/', new[] { pagePath }.Concat(rest));
        }

        string Asset(string key)
        {
            var wanted = Key(key);
            if (wanted.StartsWith("mat-", StringComparison.Ordinal) && files.TryGetValue("tex-" + wanted["mat-".Length..], out var texture))
                return assets.Material(texture);
            return files.TryGetValue(wanted, out var file)
                ? assets.File(file)
                : throw new InvalidDataException($"{where}: asset \"{wanted}\" is not a file of {label}");
        }

        Rewrite(copy, Reference, Asset, renames);
        PlaceButtons(copy, page, where);
        copy["name"] = pageName;
        var target = copy["components"]!.AsArray().OfType<JsonObject>().First(c => c["type"]?.GetValue<string>() == "ImageTarget");
        var fields = target["fields"]!.AsObject();
        fields["TargetName"] = pageName;
        fields["Pack"] = label;
        if (fields["ReferenceImage"]?["asset"]?.GetValue<string>() is { } picture) fields["Features"] = new JsonObject { ["asset"] = assets.Features(picture) };
        return copy;
    }

    /// <summary>Gives every virtual button of the copy its rectangle as printed on the page, so the templates never drift from the art.</summary>
    private static void PlaceButtons(JsonObject node, JsonObject page, string where)
    {
        var printed = page["buttons"]?.AsArray().OfType<JsonObject>().ToDictionary(b => b["name"]!.GetValue<string>(), StringComparer.Ordinal) ?? [];
        foreach (var child in node["children"]?.AsArray().OfType<JsonObject>() ?? []) PlaceButtons(child, page, where);
        var button = node["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() == "VirtualButton");
        if (button is null) return;
        var fields = button["fields"] as JsonObject ?? new JsonObject();
        button["fields"] = fields;
        var name = fields["Name"]?.GetValue<string>() is { Length: > 0 } n ? n : node["name"]!.GetValue<string>();
        if (!printed.TryGetValue(name, out var rect)) throw new InvalidDataException($"{where}: the button \"{name}\" is not printed on the page");
        double Edge(string edge) => (double)rect[edge]!;
        fields["RegionX"] = Edge("left");
        fields["RegionY"] = Edge("top");
        fields["RegionWidth"] = Math.Round(Edge("right") - Edge("left"), 4);
        fields["RegionHeight"] = Math.Round(Edge("bottom") - Edge("top"), 4);
    }

    private static string? TargetNameOf(JsonObject template) =>
        template["components"]?.AsArray().OfType<JsonObject>()
            .FirstOrDefault(c => c["type"]?.GetValue<string>() == "ImageTarget")?["fields"]?["TargetName"]?.GetValue<string>();

    /// <summary>Every library file of the book that a pack may hold, by the key it would have.</summary>
    private static Dictionary<string, string> FilesByKey(JsonObject book, string label)
    {
        var prefix = $"assets/{label}/";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, v) in o) Walk(v);
                    break;
                case JsonArray a:
                    foreach (var v in a) Walk(v);
                    break;
                case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith(prefix, StringComparison.Ordinal) && PackKeys.TryOf(s, out var key):
                    result.TryAdd(key, s);
                    break;
            }
        }
        Walk(book);
        return result;
    }

    /// <summary>Rewrites, in document order, object names, object and component references, binding targets and asset keys.</summary>
    private static void Rewrite(JsonNode? node, Func<string, string> reference, Func<string, string> asset, IReadOnlyDictionary<string, string> renames)
    {
        switch (node)
        {
            case JsonObject o when o.Count == 1 && o["asset"] is JsonValue key:
                o["asset"] = asset(key.GetValue<string>());
                break;
            case JsonObject o when o.Count == 1 && (o["object"] ?? o["component"]) is JsonValue path:
                o[o.ContainsKey("object") ? "object" : "component"] = reference(path.GetValue<string>());
                break;
            case JsonObject o:
                if (o["name"] is JsonValue name && (o.ContainsKey("components") || o.ContainsKey("children")) && renames.TryGetValue(name.GetValue<string>(), out var renamed))
                    o["name"] = renamed;
                if (o["target"] is JsonValue target && o.ContainsKey("operation")) o["target"] = reference(target.GetValue<string>());
                foreach (var (_, v) in o.ToList()) Rewrite(v, reference, asset, renames);
                break;
            case JsonArray a:
                foreach (var v in a) Rewrite(v, reference, asset, renames);
                break;
        }
    }
}
