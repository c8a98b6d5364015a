using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The grey picture a colouring page is recognised on. Crayon laid on a printed line-art page keeps the paper bright
/// in its strongest channel (a blue crayon is dark in luminance, light in blue), while the printed black lines stay
/// dark in every channel: the largest of the three channels shows a coloured page much as it was printed, so the
/// features the uncoloured page was registered with are found on it again. For a grey page the largest channel is
/// its luminance, so the registered features do not change.
/// </summary>
internal static class LineArtGray
{
    // A page counts as line art when nearly all its pixels are grey: channels within this of each other...
    private const int GreySpread = 24;

    // ...on all but this share of the page (anti-aliasing, a tinted logo).
    private const double ColouredShare = 0.02;

    private const double CrayonGain = 1.4;

    /// <summary>True when the page is printed in grey only (a colouring page).</summary>
    public static bool IsLineArt(ImageData page)
    {
        var rgba = page.Rgba;
        var coloured = 0;
        var count = page.Width * page.Height;
        // Every fourth pixel is plenty to tell a colouring page from a coloured one.
        for (var i = 0; i < count; i += 4)
        {
            int r = rgba[i * 4], g = rgba[i * 4 + 1], b = rgba[i * 4 + 2];
            if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > GreySpread) coloured++;
        }
        return coloured <= ColouredShare * (count / 4.0);
    }

    /// <summary>A new 8-bit matrix of the largest channel of each pixel.</summary>
    public static Mat ToGray(ImageData frame)
    {
        using var rgba = MatConvert.WrapRgba(frame);
        var channels = Cv2.Split(rgba);
        try
        {
            var gray = new Mat();
            Cv2.Max(channels[0], channels[1], gray);
            Cv2.Max(gray, channels[2], gray);
            // Darker crayons (brown, grey) still read below the paper; a gain lifts them to it while the printed
            // lines, dark in every channel, stay dark. Measured on the colouring books' pages coloured with the
            // desk's crayons: 1.4 finds 98.7 % of them (1.0: 94.3 %, 1.8: 83.7 %).
            gray.ConvertTo(gray, MatType.CV_8UC1, CrayonGain);
            return gray;
        }
        finally
        {
            foreach (var c in channels) c.Dispose();
        }
    }
}
