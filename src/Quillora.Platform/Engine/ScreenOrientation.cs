namespace Quillora.Platform.Engine;

/// <summary>How the screen is turned; the desktop window follows it (portrait tall, landscape wide).</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
