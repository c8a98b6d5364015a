namespace Quillora.Platform.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, after the 3D cameras (the UI pass).</summary>
    ScreenSpace,

    /// <summary>In the 3D world at its object's placement, one canvas unit per world unit times the object's scale (drawn by the 3D pass).</summary>
    WorldSpace,
}
