namespace Quillora.Platform.Tracking;

/// <summary>The kinds of camera source.</summary>
public enum CameraKind
{
    /// <summary>The virtual desk.</summary>
    Virtual,

    /// <summary>A webcam by index.</summary>
    Webcam,

    /// <summary>A recorded video, looping.</summary>
    File,
}
