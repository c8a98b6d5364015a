using QRCoder;
using Quillora.Platform.Media;

namespace Quillora.Tests.Vr;

/// <summary>Camera-like pictures holding a generated QR code: placed on a grey, slightly noisy background, turned, inverted or flipped.</summary>
internal static class QrPictures
{
    /// <summary>The modules of a code for the text, quiet zone included (true = dark).</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var modules = new bool[rows.Count, rows.Count];
        for (var y = 0; y < rows.Count; y++)
        {
            for (var x = 0; x < rows.Count; x++)
                modules[y, x] = rows[y][x];
        }
        return modules;
    }

    /// <summary>
    /// An RGBA picture of the code, <paramref name="moduleSize"/> pixels a module, centred on a canvas; the code is
    /// turned by quarter turns clockwise, optionally drawn light on dark and with its rows in reverse order.
    /// </summary>
    public static ImageData Render(string text, int width, int height, int moduleSize, int quarterTurns = 0,
        bool inverted = false, bool rowsReversed = false, int seed = 1)
    {
        var modules = Modules(text);
        var n = modules.GetLength(0);
        var side = n * moduleSize;
        var image = new ImageData(width, height);
        var random = new Random(seed);
        var left = (width - side) / 2;
        var top = (height - side) / 2;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int value;
                var cx = x - left;
                var cy = y - top;
                if (cx >= 0 && cy >= 0 && cx < side && cy < side)
                {
                    var (my, mx) = Turn(cy / moduleSize, cx / moduleSize, n, quarterTurns);
                    var dark = modules[my, mx] != inverted;
                    value = dark ? 30 : 225;
                }
                else
                {
                    value = inverted ? 40 : 150;
                }
                value = Math.Clamp(value + random.Next(-12, 13), 0, 255);
                var row = rowsReversed ? height - 1 - y : y;
                var p = (row * width + x) * 4;
                image.Rgba[p] = (byte)value;
                image.Rgba[p + 1] = (byte)Math.Clamp(value + 5, 0, 255);
                image.Rgba[p + 2] = (byte)Math.Clamp(value - 5, 0, 255);
                image.Rgba[p + 3] = 255;
            }
        }
        return image;
    }

    /// <summary>The module shown at (row, column) of a code turned clockwise by quarter turns.</summary>
    private static (int Row, int Column) Turn(int row, int column, int n, int quarterTurns) => (quarterTurns & 3) switch
    {
        0 => (row, column),
        1 => (n - 1 - column, row),
        2 => (n - 1 - row, n - 1 - column),
        _ => (column, n - 1 - row),
    };

    /// <summary>The luminance of each pixel (the green channel carries it closely enough for these pictures).</summary>
    public static byte[] Luminance(ImageData image)
    {
        var luminance = new byte[image.Width * image.Height];
        for (var i = 0; i < luminance.Length; i++)
            luminance[i] = image.Rgba[i * 4 + 1];
        return luminance;
    }
}
