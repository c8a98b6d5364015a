using System.Text.Json;

namespace Quillora.VisualTests.Tour;

/// <summary>One page of a book as the tour walks it: its printed virtual buttons and whether it carries a video screen.</summary>
internal sealed record TourPage(int Number, IReadOnlyList<string> Buttons, bool HasVideo)
{
    /// <summary>The page target's name in the pack ("page03").</summary>
    public string Target => $"page{Number:00}";
}

/// <summary>A book of the built library, read from its manifest (content/library/assets/LABEL/book.json).</summary>
internal sealed record TourBook(string Label, bool IsColouring, IReadOnlyList<TourPage> Pages)
{
    /// <summary>The fifteen books in the book menu's order.</summary>
    public static readonly string[] Labels =
        ["Rabbit", "Lion", "Wind", "Aladdin", "Sindrella", "Sheperd", "Sirene", "SleepingBeauty", "SnowWhite", "3Pigs", "BootedCat", "Fox", "Land", "Sea", "Birds"];

    public string SceneName => Label + "Scene";

    public static TourBook Load(string libraryFolder, string label)
    {
        var path = Path.Combine(libraryFolder, "assets", label, "book.json");
        if (!File.Exists(path)) throw new FileNotFoundException($"the built library has no book \"{label}\" (run scripts/build-library.sh)", path);
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var root = json.RootElement;
        var pages = new List<TourPage>();
        foreach (var page in root.GetProperty("pages").EnumerateArray())
        {
            var buttons = page.TryGetProperty("buttons", out var b) ? b.EnumerateArray().Select(x => x.GetProperty("name").GetString()!).ToList() : [];
            pages.Add(new TourPage(page.GetProperty("index").GetInt32() + 1, buttons, page.TryGetProperty("videoScreen", out var v) && v.ValueKind == JsonValueKind.Object));
        }
        return new TourBook(label, root.GetProperty("kind").GetString() == "colouring", pages);
    }
}
