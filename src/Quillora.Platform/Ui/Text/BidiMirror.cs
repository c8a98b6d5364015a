namespace Quillora.Platform.Ui.Text;

/// <summary>Paired characters that are drawn mirrored inside right-to-left text, so "(" still opens a bracket when read from the right.</summary>
internal static class BidiMirror
{
    private static readonly Dictionary<int, int> Pairs = Build(
        ('(', ')'), ('<', '>'), ('[', ']'), ('{', '}'), (0xAB, 0xBB), (0x2039, 0x203A), (0x2045, 0x2046),
        (0x207D, 0x207E), (0x208D, 0x208E), (0x2264, 0x2265), (0x226A, 0x226B), (0x2329, 0x232A),
        (0x27E8, 0x27E9), (0x27EA, 0x27EB), (0x3008, 0x3009), (0x300A, 0x300B), (0x300C, 0x300D),
        (0x300E, 0x300F), (0x3010, 0x3011), (0xFF08, 0xFF09), (0xFF3B, 0xFF3D), (0xFF5B, 0xFF5D));

    /// <summary>The mirrored counterpart of a code point, or the code point itself.</summary>
    public static int Of(int codePoint) => Pairs.TryGetValue(codePoint, out var m) ? m : codePoint;

    private static Dictionary<int, int> Build(params (int Open, int Close)[] pairs)
    {
        var map = new Dictionary<int, int>();
        foreach (var (open, close) in pairs)
        {
            map[open] = close;
            map[close] = open;
        }
        return map;
    }
}
