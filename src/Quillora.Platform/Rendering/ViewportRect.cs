namespace Quillora.Platform.Rendering;

/// <summary>A rectangle in 0..1 of the output (screen or render target), origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole output.</summary>
    public static ViewportRect Full => new(0, 0, 1, 1);

    /// <summary>Clipped to 0..1 on both axes.</summary>
    public ViewportRect Clipped()
    {
        var x0 = Math.Clamp(X, 0f, 1f);
        var y0 = Math.Clamp(Y, 0f, 1f);
        var x1 = Math.Clamp(X + Width, 0f, 1f);
        var y1 = Math.Clamp(Y + Height, 0f, 1f);
        return new(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
