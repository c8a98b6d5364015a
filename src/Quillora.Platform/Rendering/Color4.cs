/*
 * Holds a colour as four floats and converts it from scene data and to bytes. Nothing limits the
 * channels on construction, so products and scaling can leave 0..1 until Clamped or ToBytes brings
 * them back. FromSceneData tries TryParseHex for strings, reads arrays itself and throws for
 * everything else.
 */
using System.Globalization;
using System.Text.Json;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Rendering;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f) : ISceneDataValue<Color4>
{
    public static Color4 White => new(1, 1, 1, 1);
    public static Color4 Black => new(0, 0, 0, 1);
    public static Color4 Clear => new(0, 0, 0, 0);
    public static Color4 Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Component-wise product (tints).</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled along with the colour, so halving a colour also halves its opacity.
    /// </summary>
    public static Color4 operator *(Color4 a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Straight interpolation from a to b.</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        // Limiting t keeps the result between a and b instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Clamped to 0..1 in every channel.</summary>
    public Color4 Clamped() => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1), Math.Clamp(A, 0, 1));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color4 color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are moved up to make room for an opaque alpha, so both lengths share the
        // unpacking below: "#336699" becomes 336699FF, giving 0.2, 0.4, 0.6, 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>8-bit channels for drawing backends.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
    {
        var c = Clamped();
        // Clamping first keeps each rounded value within 0..255, so the byte casts cannot wrap;
        // 0.5 gives 127.5, which rounds to 128.
        return ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));
    }

    /// <summary>Scene data's colour forms: "#RRGGBB[AA]" or [r, g, b] / [r, g, b, a] from 0 to 1.</summary>
    public static Color4 FromSceneData(JsonElement v, string where)
    {
        // A string that fails to parse falls through to the final throw, so it is reported with
        // its place in the scene data.
        if (v.ValueKind == JsonValueKind.String && TryParseHex(v.GetString()!, out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Array numbers are taken as they are, without clamping; one non-number element
            // rejects the whole colour.
            var n = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new SceneDataException($"{where}: expected colour numbers")).ToArray();
            return new Color4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        throw new SceneDataException($"{where}: expected a colour \"#RRGGBBAA\" or [r,g,b,a]");
    }
}
