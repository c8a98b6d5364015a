using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>The virtual desk's crayons by name (the colours a child's box holds), and the brush sizes to pick from.</summary>
public static class CrayonBox
{
    /// <summary>The box, in the order the C key cycles through it.</summary>
    public static readonly IReadOnlyList<(string Name, Color4 Colour)> Colours =
    [
        ("red", new Color4(0.89f, 0.16f, 0.16f)),
        ("orange", new Color4(0.98f, 0.55f, 0.12f)),
        ("yellow", new Color4(0.99f, 0.86f, 0.16f)),
        ("green", new Color4(0.20f, 0.66f, 0.24f)),
        ("blue", new Color4(0.15f, 0.40f, 0.88f)),
        ("purple", new Color4(0.52f, 0.26f, 0.74f)),
        ("pink", new Color4(0.96f, 0.52f, 0.74f)),
        ("brown", new Color4(0.55f, 0.33f, 0.16f)),
        ("grey", new Color4(0.55f, 0.55f, 0.58f)),
        ("black", new Color4(0.12f, 0.12f, 0.12f)),
    ];

    /// <summary>Brush radii as fractions of the page's width, in the order the B key cycles through them.</summary>
    public static readonly IReadOnlyList<double> BrushRadii = [0.01, 0.02, 0.04, 0.07];

    /// <summary>A colour by crayon name or as "#RRGGBB"; throws <see cref="FormatException"/> naming it.</summary>
    public static Color4 Parse(string text)
    {
        foreach (var (name, colour) in Colours)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return colour;
        if (text.StartsWith('#') && Color4.TryParseHex(text, out var hex)) return hex with { A = 1 };
        throw new FormatException($"\"{text}\" is not a crayon ({string.Join(", ", Colours.Select(c => c.Name))}) or a colour #RRGGBB");
    }
}
