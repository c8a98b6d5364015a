using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A real camera's measured intrinsics, kept as <see cref="FileName"/> in the data folder by the calibrate command:
/// focal lengths and principal point in pixels at the frame size it was measured at, the lens's distortion
/// coefficients (k1, k2, p1, p2, k3) and the calibration's RMS reprojection error.
/// </summary>
public sealed record CameraCalibration(int Width, int Height, double FocalX, double FocalY, double CenterX, double CenterY, double[] Distortion, double RmsError)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "camera-calibration.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The vertical field of view this calibration measured, degrees.</summary>
    public double VerticalFieldOfViewDegrees => 2 * Math.Atan(Height / 2.0 / FocalY) * 180 / Math.PI;

    /// <summary>The intrinsics for frames of the given size: the measured ones scaled when the camera delivers another size of the same shape.</summary>
    public CameraIntrinsics IntrinsicsFor(int width, int height)
    {
        var sx = (double)width / Width;
        var sy = (double)height / Height;
        // Pixel centres at whole numbers: scaling maps x to (x + 0.5)·s − 0.5.
        return new CameraIntrinsics((FocalX * sx + FocalY * sy) / 2, (CenterX + 0.5) * sx - 0.5, (CenterY + 0.5) * sy - 0.5, width, height);
    }

    /// <summary>True when frames of this size are of the calibrated shape (the same aspect within 1 %).</summary>
    public bool Fits(int width, int height) => Math.Abs((double)width / height / ((double)Width / Height) - 1) < 0.01;

    public void Save(string path)
    {
        var temporary = path + ".part";
        File.WriteAllText(temporary, JsonSerializer.Serialize(this, Json));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads a saved calibration; false with the reason when the file is missing, unreadable or not a sane calibration.</summary>
    public static bool TryLoad(string path, out CameraCalibration? calibration, out string? error)
    {
        calibration = null;
        if (!File.Exists(path))
        {
            error = "no calibration";
            return false;
        }
        try
        {
            var c = JsonSerializer.Deserialize<CameraCalibration>(File.ReadAllText(path), Json);
            if (c is null || c.Width < 32 || c.Height < 32 || !(c.FocalX > 0) || !(c.FocalY > 0) || !double.IsFinite(c.FocalX + c.FocalY + c.CenterX + c.CenterY)
                || c.Distortion is null || c.Distortion.Length != 5 || c.Distortion.Any(d => !double.IsFinite(d)))
            {
                error = $"camera calibration \"{path}\" is not a calibration";
                return false;
            }
            calibration = c;
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"camera calibration \"{path}\" could not be read: {e.Message}";
            return false;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height}, focal {FocalX:0.0}/{FocalY:0.0} px, centre {CenterX:0.0},{CenterY:0.0}, vertical field of view {VerticalFieldOfViewDegrees:0.0}°, k1 {Distortion[0]:0.000}, error {RmsError:0.00} px");
}
