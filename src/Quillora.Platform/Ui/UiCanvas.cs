using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>
/// The root of a tree of UI widgets. A screen-space canvas covers the window and scales its content from a reference
/// resolution: the scale blends (geometrically) between width ratio and height ratio by <see cref="MatchWidthOrHeight"/>.
/// A world-space canvas keeps its own rectangle (its <see cref="UiRect.SizeDelta"/>) in canvas units, for the 3D pass.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class UiCanvas : Component, ISwitchableContent
{
    /// <summary>Screen space (drawn by the UI pass) or world space (drawn by the 3D pass).</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Canvases with a higher order draw later (on top) and are hit-tested first.</summary>
    public int SortOrder { get; set; }

    /// <summary>When false, one canvas unit is one window pixel.</summary>
    public bool ScaleWithScreen { get; set; } = true;

    /// <summary>Width the layout is designed for, in canvas units.</summary>
    public float ReferenceWidth { get; set; } = 540;

    /// <summary>Height the layout is designed for, in canvas units.</summary>
    public float ReferenceHeight { get; set; } = 960;

    /// <summary>0 follows the window's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The scale for a window of this size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (!ScaleWithScreen || ReferenceWidth <= 0 || ReferenceHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screenWidth / ReferenceWidth);
        var logHeight = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnActivated() => UiSystem.Of(Engine).AddCanvas(this);

    protected override void OnDeactivated() => UiSystem.Of(Engine).RemoveCanvas(this);

    protected override void OnFrame() => UiSystem.Of(Engine).UpdateOncePerFrame();
}
