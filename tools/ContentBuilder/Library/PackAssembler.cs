using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillora.Platform.Delivery;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// Builds the content pack of each book from its generated assets (assets/LABEL/book.json and layout.json):
/// packs/LABEL/pack.json, objects.json (the tracking root with its page targets and, for a story, the manager
/// carrier; a colouring book's animal, bite and video pages from <see cref="CollectionPages"/>), one material file per
/// page texture, and copies of the asset files the pack uses. Same input, same bytes.
/// </summary>
public static class PackAssembler
{
    /// <summary>Printed width of a page, metres (an A5 page; the height follows the picture's shape).</summary>
    public const float PageWidthMetres = 0.21f;

    /// <summary>Scale of the page models: their figures are about one unit tall, so 5 cm on the page.</summary>
    public const float ModelScale = 0.05f;

    /// <summary>Height of the page overlay above the paper, metres: just enough to be drawn over the camera image.</summary>
    public const float OverlayLift = 0.001f;

    /// <summary>Shader of the page materials.</summary>
    public const string PageShader = "Quillora/Unlit Texture";

    /// <summary>The packs' folder in the library.</summary>
    public const string PacksFolder = "packs";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes the pack of every book found under assets/ (or of <paramref name="labels"/>); returns their labels in catalogue order.</summary>
    public static IReadOnlyList<string> AssembleAll(string libraryRoot, IReadOnlyCollection<string>? labels = null)
    {
        var root = Path.GetFullPath(libraryRoot);
        var assets = Path.Combine(root, "assets");
        if (!Directory.Exists(assets)) throw new InvalidOperationException($"{root} holds no assets/ folder; run the assets step first");
        var found = Directory.GetDirectories(assets).Select(Path.GetFileName).OfType<string>()
            .Where(l => File.Exists(Path.Combine(assets, l, "book.json"))).ToList();
        if (labels is { Count: > 0 })
        {
            var missing = labels.Where(l => !found.Contains(l)).ToList();
            if (missing.Count > 0) throw new ArgumentException($"no generated assets for {string.Join(", ", missing)}");
            found = found.Where(labels.Contains).ToList();
        }
        var ordered = CatalogueOrder(found);
        var collectionPages = CollectionPages.Load();
        foreach (var label in ordered) Assemble(root, label, collectionPages);
        return ordered;
    }

    /// <summary>Writes the catalogue of every pack folder under packs/, in catalogue order, with each book's companion videos (videos/LABEL/).</summary>
    public static IReadOnlyList<PackEntry> WriteCatalogue(string libraryRoot)
    {
        var root = Path.GetFullPath(libraryRoot);
        var packs = Path.Combine(root, PacksFolder);
        var labels = Directory.Exists(packs) ? Directory.GetDirectories(packs).Select(Path.GetFileName).OfType<string>().ToList() : [];
        return LibraryWriter.WriteCatalogue(root, CatalogueOrder(labels).Select(l => (l, LibraryWriter.FilesUnder(root, $"{PacksFolder}/{l}"), LibraryWriter.VideosOf(root, l))));
    }

    /// <summary>The fifteen books in the series' order, any other label after them in ordinal order.</summary>
    public static IReadOnlyList<string> CatalogueOrder(IEnumerable<string> labels)
    {
        string[] series = ["Rabbit", "Lion", "Wind", "Aladdin", "Sindrella", "Sheperd", "Sirene", "SleepingBeauty", "SnowWhite", "3Pigs", "BootedCat", "Fox", "Sea", "Land", "Birds"];
        var set = labels.ToHashSet(StringComparer.Ordinal);
        return series.Where(set.Contains).Concat(set.Where(l => !series.Contains(l)).Order(StringComparer.Ordinal)).ToList();
    }

    /// <summary>Writes one book's pack folder, replacing an earlier one; a colouring book's special pages come from <paramref name="collectionPages"/> (default: the committed templates).</summary>
    public static void Assemble(string libraryRoot, string label, CollectionPages? collectionPages = null)
    {
        var root = Path.GetFullPath(libraryRoot);
        var book = Read(root, $"assets/{label}/book.json");
        var layout = Read(root, $"assets/{label}/layout.json");
        if (book["label"]?.GetValue<string>() != label) throw new InvalidDataException($"assets/{label}/book.json is not the manifest of {label}");
        var folder = Path.Combine(root, PacksFolder, label);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);

        var assets = new PackAssetList(root, folder, label);
        var pages = book["pages"]!.AsArray();
        var clips = Strings(layout["audioClips"]);
        var materials = Strings(layout["materials"]);
        var manager = layout["manager"] is JsonObject m ? m["class"]!.GetValue<string>() : null;

        var colouring = book["kind"]?.GetValue<string>() == "colouring";
        var targets = new JsonArray();
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i]!.AsObject();
            var template = colouring ? CollectionPages.TemplateFor(page) : null;
            JsonObject target;
            if (template is null)
            {
                target = PageTarget(label, page, book, clips[i], materials[i], assets);
            }
            else
            {
                collectionPages ??= CollectionPages.Load();
                target = collectionPages.Make(template, label, page, book, $"{TrackingRootName}/{TargetsName}/{PageName(page)}", assets);
            }
            if (colouring)
            {
                AddLiveColouring(target, page);
                AddNarrations(target, page, assets);
            }
            targets.Add(target);
        }
        var objects = new JsonArray { TrackingRoot(targets) };
        if (manager is not null)
        {
            var clipRefs = new JsonArray(clips.Select(c => (JsonNode)AssetValue(assets.File(c))).ToArray());
            var materialRefs = new JsonArray(materials.Select(t => (JsonNode)AssetValue(assets.Material(t))).ToArray());
            objects.Add(new JsonObject
            {
                ["name"] = manager,
                ["components"] = new JsonArray { new JsonObject { ["type"] = manager, ["fields"] = new JsonObject { ["audioClips"] = clipRefs, ["materials"] = materialRefs } } },
            });
        }
        Write(folder, "objects.json", new JsonObject { ["objects"] = objects });
        Write(folder, PackManifest.FileName, new JsonObject
        {
            ["label"] = label,
            ["objects"] = "objects.json",
            ["assets"] = new JsonArray(assets.Entries.Select(e => (JsonNode)new JsonObject { ["key"] = e.Key, ["type"] = e.Type, ["file"] = e.File }).ToArray()),
        });
    }

    /// <summary>Name of the pack's tracking root, its first object.</summary>
    public const string TrackingRootName = "ARCamera";

    /// <summary>Name of the tracking root's child holding the page targets.</summary>
    public const string TargetsName = "ImageTargets";

    private static string PageName(JsonObject page) => "page" + ((int)page["index"]! + 1).ToString("00", CultureInfo.InvariantCulture);

    private static JsonObject TrackingRoot(JsonArray targets) => new()
    {
        ["name"] = TrackingRootName,
        ["components"] = new JsonArray
        {
            Component("Camera", new JsonObject { ["FieldOfView"] = 50, ["NearClip"] = 0.01, ["FarClip"] = 100 }),
            Component("ArCamera"),
            Component("ImageTargetContainer"),
        },
        ["children"] = new JsonArray { new JsonObject { ["name"] = TargetsName, ["children"] = targets } },
    };

    private static JsonObject PageTarget(string label, JsonObject page, JsonObject book, string clip, string material, PackAssetList assets)
    {
        var name = PageName(page);
        var picture = assets.File(page["image"]!.GetValue<string>());
        var width = (double)page["width"]!;
        var height = (double)page["height"]!;
        var aspect = height / width;
        var children = new JsonArray
        {
            new JsonObject { ["name"] = "Narration", ["components"] = new JsonArray { Component("AudioSource", new JsonObject { ["Clip"] = AssetValue(assets.File(clip)) }) } },
            new JsonObject
            {
                ["name"] = "PageMesh",
                ["position"] = Vector(0, OverlayLift, 0),
                // The plane primitive is ten units square; this makes it the printed page's size.
                ["scale"] = Vector(PageWidthMetres / 10, 1, PageWidthMetres * aspect / 10),
                ["components"] = new JsonArray
                {
                    Component("MeshHolder", new JsonObject { ["Primitive"] = "Plane" }),
                    Component("MeshRenderer", new JsonObject { ["Material"] = AssetValue(assets.Material(material)) }),
                },
            },
            new JsonObject
            {
                ["name"] = "Model",
                ["position"] = Vector(0, 2 * OverlayLift, 0),
                ["scale"] = Vector(ModelScale, ModelScale, ModelScale),
                ["components"] = new JsonArray
                {
                    Component("ModelView", new JsonObject { ["Model"] = AssetValue(assets.File(page["model"]!.GetValue<string>())) }),
                    Component("ClipAnimation", new JsonObject { ["ClipSet"] = AssetValue(assets.File(page["animations"]!.GetValue<string>())), ["PlayOnStart"] = "idle" }),
                },
            },
        };
        foreach (var button in page["buttons"]!.AsArray()) children.Add(Button(button!.AsObject(), book, assets));
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray
            {
                Component("ImageTarget", new JsonObject
                {
                    ["TargetName"] = name,
                    ["ReferenceImage"] = AssetValue(picture),
                    ["Features"] = AssetValue(assets.Features(picture)),
                    ["WidthMetres"] = PageWidthMetres,
                    ["Pack"] = label,
                }),
                Component("AudioTrackable"),
            },
            ["children"] = children,
        };
    }

    /// <summary>A printed virtual button with the sound it plays while covered, where the book has one.</summary>
    private static JsonObject Button(JsonObject button, JsonObject book, PackAssetList assets)
    {
        var name = button["name"]!.GetValue<string>();
        double Edge(string edge) => (double)button[edge]!;
        var components = new JsonArray
        {
            Component("VirtualButton", new JsonObject
            {
                ["Name"] = name,
                ["RegionX"] = Edge("left"),
                ["RegionY"] = Edge("top"),
                ["RegionWidth"] = Math.Round(Edge("right") - Edge("left"), 4),
                ["RegionHeight"] = Math.Round(Edge("bottom") - Edge("top"), 4),
            }),
        };
        if (BookAssetWriter.ButtonSounds.TryGetValue(name, out var sound) && book["sounds"]?[sound] is JsonValue path)
        {
            components.Add(Component("AudioSource", new JsonObject { ["Clip"] = AssetValue(assets.File(path.GetValue<string>())) }));
            components.Add(Component("AudioPlayerVRB"));
        }
        return new JsonObject { ["name"] = name, ["components"] = components };
    }

    /// <summary>
    /// A colouring page's animals take the child's colours: each figure is told where its drawing is printed
    /// (left, top, width, height as page fractions), from the places the page's drawing recorded.
    /// </summary>
    private static void AddLiveColouring(JsonObject target, JsonObject page)
    {
        if (page["figureRegions"] is not JsonArray regions || regions.Count == 0) return;
        var names = new JsonArray();
        var boxes = new JsonArray();
        foreach (var region in regions.OfType<JsonObject>())
        {
            double Edge(string edge) => (double)region[edge]!;
            names.Add(region["name"]!.GetValue<string>());
            boxes.Add(new JsonArray(Edge("left"), Edge("top"), Math.Round(Edge("right") - Edge("left"), 4), Math.Round(Edge("bottom") - Edge("top"), 4)));
        }
        target["components"]!.AsArray().Add(Component("LiveColouring", new JsonObject { ["FigureNames"] = names, ["FigureRegions"] = boxes }));
    }

    /// <summary>
    /// A colouring page that reads its text gets the reading in all three languages, so the book's scene can switch
    /// it (a colouring book has no story manager to hold them).
    /// </summary>
    private static void AddNarrations(JsonObject target, JsonObject page, PackAssetList assets)
    {
        if (page["narration"] is not JsonObject narration) return;
        var reads = target["children"]?.AsArray().OfType<JsonObject>().Any(c => c["name"]?.GetValue<string>() == "Narration") == true;
        if (!reads) return;
        var fields = new JsonObject();
        foreach (var (field, code) in new[] { ("English", "en"), ("French", "fr"), ("Arabic", "ar") })
            if (narration[code]?.GetValue<string>() is { } file) fields[field] = AssetValue(assets.File(file));
        target["components"]!.AsArray().Add(Component("PageNarrations", fields));
    }

    private static JsonObject Component(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    private static JsonObject AssetValue(string key) => new() { ["asset"] = key };

    private static JsonArray Vector(double x, double y, double z) => new(Round(x), Round(y), Round(z));

    private static double Round(double v) => Math.Round(v, 6);

    private static List<string> Strings(JsonNode? list) => list!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    private static JsonObject Read(string root, string libraryPath)
    {
        var path = Path.Combine(root, libraryPath);
        if (!File.Exists(path)) throw new InvalidDataException($"{libraryPath} is missing; run the assets step first");
        return JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new InvalidDataException($"{libraryPath} is not a JSON object");
    }

    internal static void Write(string folder, string name, JsonNode node)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, node.ToJsonString(Indented) + "\n", new UTF8Encoding(false));
    }
}
