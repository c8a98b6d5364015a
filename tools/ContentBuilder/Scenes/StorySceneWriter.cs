using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Sources;
using static Quillora.ContentBuilder.Scenes.SceneNodes;

namespace Quillora.ContentBuilder.Scenes;

/// <summary>
/// Writes the twelve story scenes, "LABELScene.json", from one description: the loading indicator, the story manager
/// and the story's loader, the English, French and Arabic controls bound to the manager's entry points with the
/// pack layout's offsets (Wind's two-offset controls through GetButtonEventOtherWind), and a back button to the
/// book menu. The Fox scene also carries ContesManagerFox1, whose asset loads follow the language controls; those
/// controls are its "GameController" objects. The page content and the camera image come with the pack; the AR
/// scene parts (stereo toggle, fades) are appended.
/// </summary>
public static class StorySceneWriter
{
    /// <summary>Scene the back button opens.</summary>
    public const string BookMenuScene = "BookMenu";

    /// <summary>Tag of the objects ContesManagerFox1 gathers.</summary>
    public const string FoxControllerTag = "GameController";

    /// <summary>Loader class of each story, by content label.</summary>
    public static IReadOnlyDictionary<string, string> LoaderByLabel { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["3Pigs"] = "InstantiateAsset3Pigs",
        ["Aladdin"] = "InstantiateAssetAladdin",
        ["BootedCat"] = "InstantiateAsseBootedCat",
        ["Fox"] = "InstantiateAssetFox",
        ["Rabbit"] = "InstantiateAssetRabbit",
        ["Sheperd"] = "InstantiateAssetSheperd",
        ["Sirene"] = "InstantiateAssetSirenne",
        ["Wind"] = "InstantiateAssetWind",
        ["Lion"] = "InstantiateAssetLion",
        ["Sindrella"] = "InstantiateAssetSindrella",
        ["SleepingBeauty"] = "InstantiateAssetSleepingBeauty",
        ["SnowWhite"] = "InstantiateAssetSnowWhite",
    };

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes the twelve scenes into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, string? sourceFolder = null)
    {
        var books = BookSourceReader.ReadAll(sourceFolder ?? new AssetOptions().SourceFolder).ToDictionary(b => b.Label, StringComparer.Ordinal);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var label in PackAssembler.CatalogueOrder(StoryManager.ByLabel.Keys))
        {
            if (!books.TryGetValue(label, out var book)) throw new InvalidDataException($"no book source for the story {label}");
            var path = Path.Combine(folder, label + "Scene.json");
            File.WriteAllText(path, Scene(StoryManager.ByLabel[label], PackLayout.For(book)).ToJsonString(Indented) + "\n", new UTF8Encoding(false));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The scene of one story.</summary>
    public static JsonObject Scene(StoryManager manager, PackLayout layout)
    {
        var label = manager.Label;
        var fox = label == "Fox";
        var objects = new JsonArray
        {
            Object("NavigationManager", [Component("NavigationManager", new JsonObject { ["loader"] = new JsonObject { ["object"] = "Canvas/loader" } })]),
            Object("contesManager", [Component(manager.ClassName)]),
            Object(LoaderByLabel[label], [Component(LoaderByLabel[label], new JsonObject
            {
                ["_label"] = label,
                ["loader"] = new JsonObject { ["object"] = "Canvas/loader" },
                ["contesManager"] = new JsonObject { ["component"] = "contesManager" },
            })]),
        };
        if (fox)
        {
            // The loads follow the language: the English and French first pages' materials and the Arabic one.
            string[] keys = ["mat-page01_en", "mat-page01_fr", "mat-cover_ar"];
            objects.Add(Object("ContesManagerFox1", [Component("ContesManagerFox1", new JsonObject
            {
                ["audioClips"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["assetRef"] = $"{label}/{k}" }).ToArray()),
            })]));
        }
        objects.Add(Canvas(manager, layout, fox));
        var scene = new JsonObject { ["objects"] = objects };
        ArSceneParts.AppendTo(scene);
        return scene;
    }

    private static JsonObject Canvas(StoryManager manager, PackLayout layout, bool fox)
    {
        var controls = new List<JsonObject>
        {
            Control(manager, "English", "English", false, 0, layout.EnglishOffset, fox, -170),
            Control(manager, "French", "Français", false, 1, layout.FrenchOffset, fox, 0),
            Control(manager, "Arabic", "العربية", true, 2, layout.ArabicOffset, fox, 170),
        };
        var back = Button("Back", Rect(0, 1, 150, 64, 95, -52), "#3B2F5CCC", "Back",
            new JsonArray(Binding("NavigationManager", "NavigationManager", "GoTo", BookMenuScene)));
        var loader = Object("loader",
        [
            Fill(),
            Component("UiImage", new JsonObject { ["Color"] = "#1B2233E6" }),
        ], [Label("Loading…", 40, "#FFFFFFFF")]);
        return Object("Canvas",
        [
            Component("UiCanvas", new JsonObject { ["ReferenceWidth"] = 540, ["ReferenceHeight"] = 960, ["MatchWidthOrHeight"] = 0.5 }),
            Fill(),
        ], [.. controls, back, loader]);
    }

    /// <summary>A language control: the manager's entry point with the pack layout's offset (Wind's EN/FR through its wiring component).</summary>
    private static JsonObject Control(StoryManager manager, string name, string text, bool arabic, int foxIndex, int offset, bool fox, double x)
    {
        var rect = Rect(0.5, 0, 150, 72, x, 70);
        const string colour = "#FF8A3DFF";
        var tag = fox ? FoxControllerTag : null;
        JsonArray? bindings;
        List<JsonObject>? extra = null;
        if (manager.Label == "Wind" && !arabic)
        {
            bindings = null;
            extra = [Component("GetButtonEventOtherWind", new JsonObject { ["x"] = offset, ["z"] = offset })];
        }
        else
        {
            bindings = new JsonArray(Binding("contesManager", manager.ClassName, arabic ? manager.ArabicEntry : manager.EnFrEntry, offset));
        }
        if (fox)
        {
            bindings!.Add(Binding("ContesManagerFox1", "ContesManagerFox1", "SetAudio", foxIndex));
        }
        return Button(name, rect, colour, text, bindings, arabic, extra, tag);
    }
}
