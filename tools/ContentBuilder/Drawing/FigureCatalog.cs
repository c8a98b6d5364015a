/*
 * Maps each figure name to a look made of a template, two colours and a set of feature flags. The
 * table is built once, when the class is first used, and is only read afterwards. IsKnown tests a
 * name without throwing, whereas Get, and IsAnimal through it, throw KeyNotFoundException for an
 * unknown one. IsAnimal judges by template alone, so "whale" counts as an animal through Fish,
 * while "mermaid", a Person with a FishTail feature, does not.
 */
using SkiaSharp;
using static Quillora.ContentBuilder.Drawing.FigureFeature;
using static Quillora.ContentBuilder.Drawing.FigureTemplate;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>The figure kinds that book sources may name, each with its look.</summary>
public static class FigureCatalog
{
    /// <summary>
    /// Must stay declared above Kinds: static initialisers run in textual order, and Kinds reads
    /// this dictionary while it is being set up. Keys compare ordinally, so "Lion" does not find
    /// "lion".
    /// </summary>
    private static readonly Dictionary<string, FigureLook> Looks = Build();

    /// <summary>Every kind, ordered by name.</summary>
    public static IReadOnlyList<string> Kinds { get; } = Looks.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>Whether a kind exists.</summary>
    public static bool IsKnown(string kind) => Looks.ContainsKey(kind);

    /// <summary>The look of a kind.</summary>
    public static FigureLook Get(string kind) =>
        Looks.TryGetValue(kind, out var look) ? look : throw new KeyNotFoundException($"unknown figure \"{kind}\"");

    /// <summary>Whether a kind is an animal (its own model and sound may be wanted).</summary>
    public static bool IsAnimal(string kind) => Get(kind).Template is Quadruped or FigureTemplate.Bird or Fish or Turtle;

    /// <summary>
    /// Each row gives the kind, its template, the two colours and the features, joined with | where
    /// there are several and None where there are none. The template is picked for its shape rather
    /// than its meaning: "mirror" is a Lamp with a Face, "net" a Carpet with Spots, and "bean" a
    /// Flower with a LongNeck. Kinds can therefore share a template and differ only in colours and
    /// features, as "boat" alone uses Boat but "apple", "moon" and "rock" are all Ball.
    /// </summary>
    private static Dictionary<string, FigureLook> Build()
    {
        // A new row is enough to make a kind known to every lookup in this class and to add it to
        // the gallery's default list, which is taken from Kinds. Row order has no effect there,
        // because Kinds sorts the names; the groups only help the reader.
        var list = new List<FigureLook>
        {
            // Four-legged animals.
            new("rabbit", Quadruped, C("#E8E2D8"), C("#F3A6B8"), LongEars | Small),
            new("lion", Quadruped, C("#E0A030"), C("#8A4A10"), Mane),
            new("mouse", Quadruped, C("#9A9AA6"), C("#F3A6B8"), RoundEars | Small),
            new("sheep", Quadruped, C("#F4F1EA"), C("#303030"), Wool | RoundEars),
            new("cow", Quadruped, C("#FAFAFA"), C("#2A2A2A"), Spots | Horns),
            new("pig", Quadruped, C("#F4A7B5"), C("#C9607A"), Snout | RoundEars),
            new("wolf", Quadruped, C("#7D8590"), C("#3B4048"), PointyEars | BushyTail),
            new("cat", Quadruped, C("#F0902A"), C("#7A3A0A"), PointyEars | Stripes | Small),
            new("fox", Quadruped, C("#E4602A"), C("#FFFFFF"), PointyEars | BushyTail),
            new("elephant", Quadruped, C("#9AA0A8"), C("#5E646C"), Trunk | RoundEars | Big),
            new("giraffe", Quadruped, C("#F2C14E"), C("#8A5A1A"), LongNeck | Spots | Horns),
            new("zebra", Quadruped, C("#FFFFFF"), C("#151515"), Stripes),
            new("bear", Quadruped, C("#8A5A34"), C("#4A2E18"), RoundEars | Big),
            // Birds.
            new("chicken", FigureTemplate.Bird, C("#FFFFFF"), C("#E02020"), Comb),
            new("parrot", FigureTemplate.Bird, C("#2EB84A"), C("#E83A2A"), Wings),
            new("owl", FigureTemplate.Bird, C("#9A6A3A"), C("#F2D27A"), BigEyes | PointyEars),
            new("eagle", FigureTemplate.Bird, C("#6A4424"), C("#FFFFFF"), Wings | Big),
            new("penguin", FigureTemplate.Bird, C("#1E1E28"), C("#FFFFFF"), None),
            new("duck", FigureTemplate.Bird, C("#F8D830"), C("#F08A20"), None),
            new("bird", FigureTemplate.Bird, C("#3A8AE8"), C("#F8D830"), Wings | Small),
            // Sea animals.
            new("fish", Fish, C("#F88A20"), C("#FFFFFF"), Stripes | Small),
            new("shark", Fish, C("#7A8EA0"), C("#F2F2F2"), DorsalFin | Jaw | Big),
            new("dolphin", Fish, C("#6AA8D8"), C("#E8F2FA"), DorsalFin),
            new("whale", Fish, C("#2A5A9A"), C("#DCE8F4"), Big | Spout),
            new("turtle", Turtle, C("#3A9A4A"), C("#8A6A2A"), Spots),
            // People.
            new("boy", Person, C("#3A6AD8"), C("#F2C8A0"), None),
            new("girl", Person, C("#E84A8A"), C("#F2C8A0"), Dress),
            new("princess", Person, C("#C070E0"), C("#F2C8A0"), Dress | Crown),
            new("prince", Person, C("#2A4AA8"), C("#F2C8A0"), Crown),
            new("king", Person, C("#B02A2A"), C("#F2C8A0"), Crown | Big),
            new("witch", Person, C("#3A2A4A"), C("#B8D8A0"), ConeHat | Dress),
            new("fairy", Person, C("#7AD8F0"), C("#F2C8A0"), Dress | Wings | Small),
            new("shepherd", Person, C("#8A6A3A"), C("#E8B890"), Staff),
            new("mermaid", Person, C("#2AB8A8"), C("#F2C8A0"), FishTail),
            new("genie", Person, C("#3A7AE8"), C("#7AB0F8"), FishTail | Big),
            new("dwarf", Person, C("#C83A2A"), C("#F2C8A0"), ConeHat | Small),
            // Things.
            new("tree", Tree, C("#3A9A3A"), C("#7A4A20"), None),
            new("pine", Tree, C("#1E6A3A"), C("#6A4020"), Pine),
            new("house", House, C("#E8D0A0"), C("#B83A2A"), None),
            new("strawhouse", House, C("#F0D060"), C("#C8A030"), Small),
            new("woodhouse", House, C("#A8703A"), C("#6A4020"), None),
            new("brickhouse", House, C("#C8503A"), C("#5A5A6A"), Stripes | Big),
            new("castle", Castle, C("#C8C8D8"), C("#5A6AC8"), Big),
            new("sun", Sun, C("#FFD020"), C("#F08A10"), Face),
            new("moon", Ball, C("#F2F0C8"), C("#C8C8A0"), Face),
            new("cloud", FigureTemplate.Cloud, C("#F4F8FF"), C("#7A8AA8"), None),
            new("wind", FigureTemplate.Cloud, C("#C8DCF4"), C("#3A5A8A"), Face),
            new("lamp", Lamp, C("#E8B830"), C("#A87A10"), None),
            new("carpet", Carpet, C("#C82A4A"), C("#F8D830"), Stripes),
            new("boat", Boat, C("#A86A3A"), C("#F4F4F4"), None),
            new("apple", Ball, C("#E0202A"), C("#3A8A2A"), Small),
            new("pumpkin", Ball, C("#F0821E"), C("#3A7A2A"), Stripes),
            new("rock", Ball, C("#8A8A8A"), C("#5A5A5A"), Spots),
            new("star", Star, C("#FFE040"), C("#D8A010"), None),
            new("flower", Flower, C("#F04A8A"), C("#3A9A3A"), None),
            new("carriage", Carriage, C("#F0A030"), C("#F4F4F4"), Crown),
            new("boot", Boot, C("#6A3A1A"), C("#C8A040"), None),
            new("mirror", Lamp, C("#C8D8E8"), C("#C8A040"), Face),
            new("net", Carpet, C("#C8B080"), C("#7A6040"), Spots),
            new("bean", Flower, C("#3AB84A"), C("#1E7A2A"), LongNeck),
        };
        // A kind listed twice makes ToDictionary throw, and since this runs in a static
        // initialiser, the failure surfaces as a TypeInitializationException at the first use of
        // the class, whichever kind was asked for.
        return list.ToDictionary(s => s.Kind, StringComparer.Ordinal);
    }

    /// <summary>
    /// Keeps the rows above short; each colour text is parsed once, while the table is built.
    /// </summary>
    private static SKColor C(string hex) => Palette.Parse(hex);
}
