using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>Conversions between the shared RGBA picture type and OpenCV matrices.</summary>
internal static class MatConvert
{
    /// <summary>Wraps the RGBA bytes without copying; the returned matrix must not outlive the image.</summary>
    public static Mat WrapRgba(ImageData image) => Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.Rgba);

    /// <summary>A new 8-bit grey matrix of the image.</summary>
    public static Mat ToGray(ImageData image)
    {
        using var rgba = WrapRgba(image);
        var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        return gray;
    }

    /// <summary>Copies a 3- or 4-channel BGR(A) matrix into a new RGBA image.</summary>
    public static ImageData ToImage(Mat bgr)
    {
        var image = new ImageData(bgr.Width, bgr.Height);
        CopyInto(bgr, image);
        return image;
    }

    /// <summary>Copies a BGR(A) or grey matrix of the same size into an existing RGBA image.</summary>
    public static void CopyInto(Mat source, ImageData target)
    {
        if (source.Width != target.Width || source.Height != target.Height)
            throw new ArgumentException($"frame is {source.Width}x{source.Height}, image is {target.Width}x{target.Height}", nameof(target));
        using var wrapped = WrapRgba(target);
        var code = source.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            var n => throw new ArgumentException($"frames with {n} channels are not supported", nameof(source)),
        };
        Cv2.CvtColor(source, wrapped, code);
    }

    /// <summary>A new BGR matrix of the image, for drawing with OpenCV.</summary>
    public static Mat ToBgr(ImageData image)
    {
        using var rgba = WrapRgba(image);
        var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        return bgr;
    }
}
