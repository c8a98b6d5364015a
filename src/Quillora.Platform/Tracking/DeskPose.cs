namespace Quillora.Platform.Tracking;

/// <summary>
/// Where the virtual desk holds its page in front of the camera. X and Y move the page centre in fractions of half
/// the frame (0 centre, ±1 the frame's edges; x right, y down); Scale is the page width as a fraction of the frame
/// width when not tilted; TiltX and TiltY turn the page about its horizontal and vertical axes, Roll about the
/// view axis, degrees.
/// </summary>
public readonly record struct DeskPose(double X, double Y, double Scale, double TiltX = 0, double TiltY = 0, double Roll = 0)
{
    /// <summary>The page centred, filling 60 % of the frame width, facing the camera.</summary>
    public static DeskPose Default => new(0, 0, 0.6);
}
