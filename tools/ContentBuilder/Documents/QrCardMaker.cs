using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;
using QRCoder;
using SkiaSharp;

namespace Quillora.ContentBuilder.Documents;

/// <summary>Draws a printable viewer card: a QR code of an address with a caption under it.</summary>
public sealed class QrCardMaker(TextPainter text)
{
    /// <summary>Card width in pixels.</summary>
    public const int Width = 800;

    /// <summary>Card height in pixels.</summary>
    public const int Height = 1000;

    // Pixels per QR module at most: large enough for a webcam at arm's length.
    private const int MaxModulePixels = 16;

    /// <summary>The card image for an address.</summary>
    public SKBitmap Draw(string address, string caption)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(address, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        var modulePixels = Math.Max(1, Math.Min(MaxModulePixels, (Width - 80) / modules.Count));
        var size = modules.Count * modulePixels;
        var bitmap = ImageFiles.NewBitmap(Width, Height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        var left = (Width - size) / 2;
        var top = 60;
        for (var y = 0; y < modules.Count; y++)
        {
            for (var x = 0; x < modules.Count; x++)
            {
                if (modules[y][x])
                {
                    canvas.DrawRect(left + x * modulePixels, top + y * modulePixels, modulePixels, modulePixels, black);
                }
            }
        }
        text.DrawLine(canvas, caption, Language.En, Width / 2f, Height - 130, 48, SKColors.Black, SKTextAlign.Center, true);
        text.DrawLine(canvas, address, Language.En, Width / 2f, Height - 60, 26, new SKColor(60, 60, 60), SKTextAlign.Center);
        return bitmap;
    }
}
