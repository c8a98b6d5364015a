using System.Globalization;
using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>A book's four colours: main, dark, ground and light.</summary>
public sealed class Palette
{
    private Palette(SKColor main, SKColor dark, SKColor ground, SKColor light)
    {
        Main = main;
        Dark = dark;
        Ground = ground;
        Light = light;
    }

    /// <summary>The book's signature colour.</summary>
    public SKColor Main { get; }

    /// <summary>Outlines and title bands.</summary>
    public SKColor Dark { get; }

    /// <summary>Hills and the ground.</summary>
    public SKColor Ground { get; }

    /// <summary>Sky and page background.</summary>
    public SKColor Light { get; }

    /// <summary>The four colours in order, for patterns that cycle through them.</summary>
    public IReadOnlyList<SKColor> All => [Main, Dark, Ground, Light];

    /// <summary>The palette of a book source's colour list.</summary>
    public static Palette From(IReadOnlyList<string> colours) =>
        new(Parse(colours[0]), Parse(colours[1]), Parse(colours[2]), Parse(colours[3]));

    /// <summary>Whether a text is a colour of the form #RRGGBB.</summary>
    public static bool IsColour(string text) =>
        text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _);

    /// <summary>A #RRGGBB colour.</summary>
    public static SKColor Parse(string text)
    {
        var value = int.Parse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new SKColor((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>A colour mixed towards another by a fraction.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t));
}
