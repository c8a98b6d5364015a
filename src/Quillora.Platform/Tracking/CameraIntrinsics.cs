namespace Quillora.Platform.Tracking;

/// <summary>A pinhole camera without lens distortion: focal length and principal point in pixels.</summary>
public readonly record struct CameraIntrinsics(double FocalLength, double CenterX, double CenterY, int Width, int Height)
{
    /// <summary>Square pixels, the principal point at the image centre, focal length from the vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFieldOfView(double verticalFieldOfViewDegrees, int width, int height)
    {
        if (verticalFieldOfViewDegrees is <= 0 or >= 180) throw new ArgumentOutOfRangeException(nameof(verticalFieldOfViewDegrees), "the field of view must lie between 0 and 180 degrees");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the frame size must be positive");
        var f = height * 0.5 / Math.Tan(verticalFieldOfViewDegrees * Math.PI / 360.0);
        // Pixel centres sit at whole coordinates, so the middle of the image is at (w-1)/2.
        return new CameraIntrinsics(f, (width - 1) * 0.5, (height - 1) * 0.5, width, height);
    }

    /// <summary>The 3×3 camera matrix, row-major.</summary>
    public double[,] ToMatrix() => new[,] { { FocalLength, 0, CenterX }, { 0, FocalLength, CenterY }, { 0, 0, 1 } };
}
