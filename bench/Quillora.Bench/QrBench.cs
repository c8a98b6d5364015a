using System.Diagnostics;
using Quillora.Platform.Device;
using Veltro.Cardboard;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Quillora.Bench;

/// <summary>
/// Decode time per frame of the scanner's default square (336 × 336 of a 640 × 480 camera frame, rows bottom first)
/// through our adapter, against a direct ZXing.Net call with the same options on the same pixels; once with a
/// viewer code in view and once with none (what the scanner sees most of the time).
/// </summary>
public sealed class QrBench : IBenchmark
{
    private const int CameraWidth = 640;
    private const int CameraHeight = 480;
    private const float AreaPercentSize = 0.7f;
    private const int ModulePixels = 4;

    private const int Warmup = 20;
    private const int Rounds = 200;

    private static readonly string ViewerAddress =
        "https://viewer.example/cfg?p=" + CardboardPayload.DefaultPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public string Name => "qr";

    public void Run(BenchReport report)
    {
        var (x, y, side) = QRCodeScanner.ScanSquare(CameraWidth, CameraHeight, AreaPercentSize);
        var withCode = Square(CameraFrame(ViewerAddress), x, y, side);
        var withoutCode = Square(CameraFrame(null), x, y, side);

        var adapter = new QrCodeDecoder();
        var direct = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryInverted = true },
        };
        string? Ours(byte[] pixels) => adapter.Decode(pixels, side, side);
        string? Direct(byte[] pixels) => direct.Decode(pixels, side, side, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;

        if (Ours(withCode) != ViewerAddress || Direct(withCode) != ViewerAddress)
            report.Note("the code in the square was NOT read; the figures below time a failing decode");
        var (hit, hitBaseline) = Interleaved(() => Ours(withCode), () => Direct(withCode));
        report.Compare("decode", hit, hitBaseline, "ms");
        var (miss, missBaseline) = Interleaved(() => Ours(withoutCode), () => Direct(withoutCode));
        report.Compare("decode_empty", miss, missBaseline, "ms");
        report.Note($"square {side}x{side} at ({x}, {y}) of {CameraWidth}x{CameraHeight}; median of {Rounds} frames each");
    }

    /// <summary>An RGBA camera frame, rows bottom first, grey with mild noise, holding the code (if any) in its middle.</summary>
    private static byte[] CameraFrame(string? text)
    {
        var modules = text == null ? null : new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0);
        var side = modules == null ? 0 : modules.Width * ModulePixels;
        var left = (CameraWidth - side) / 2;
        var top = (CameraHeight - side) / 2;
        var random = new Random(5);
        var rgba = new byte[CameraWidth * CameraHeight * 4];
        for (var row = 0; row < CameraHeight; row++)
        {
            for (var col = 0; col < CameraWidth; col++)
            {
                var value = 150;
                if (modules != null && col >= left && row >= top && col < left + side && row < top + side)
                    value = modules[(col - left) / ModulePixels, (row - top) / ModulePixels] ? 30 : 225;
                value = Math.Clamp(value + random.Next(-12, 13), 0, 255);
                var p = ((CameraHeight - 1 - row) * CameraWidth + col) * 4;
                rgba[p] = rgba[p + 1] = rgba[p + 2] = (byte)value;
                rgba[p + 3] = 255;
            }
        }
        return rgba;
    }

    private static byte[] Square(byte[] frame, int x, int y, int side)
    {
        var square = new byte[side * side * 4];
        for (var row = 0; row < side; row++)
            Array.Copy(frame, ((y + row) * CameraWidth + x) * 4, square, row * side * 4, side * 4);
        return square;
    }

    /// <summary>Medians of two decoders run alternately frame by frame, so both see the same machine state.</summary>
    private static (double First, double Second) Interleaved(Func<string?> first, Func<string?> second)
    {
        for (var i = 0; i < Warmup; i++)
        {
            first();
            second();
        }
        var a = new double[Rounds];
        var b = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            first();
            a[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            second();
            b[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[Rounds / 2], b[Rounds / 2]);
    }
}
