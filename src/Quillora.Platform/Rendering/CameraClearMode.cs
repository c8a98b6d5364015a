namespace Quillora.Platform.Rendering;

/// <summary>What a camera clears in its viewport before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    Color,

    /// <summary>Depth only: drawn over what is already there.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
