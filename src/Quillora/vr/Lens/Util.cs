namespace Veltro.Cardboard;

/// <summary>Screen facts the lens model needs.</summary>
public static class Util
{
    /// <summary>Density assumed when the host has given no source, or its source gives no usable figure:
    /// the nominal density of a desktop monitor.</summary>
    public const float DefaultDpi = 96f;

    private static volatile Func<float>? _densitySource;

    /// <summary>Sets where <see cref="GetDPI"/> reads the density: the host's monitor query or its screen-density setting.</summary>
    public static void SetDensitySource(Func<float>? source) => _densitySource = source;

    /// <summary>The screen density in pixels per inch, queried afresh on each call.</summary>
    public static float GetDPI()
    {
        var dpi = _densitySource?.Invoke() ?? DefaultDpi;
        return float.IsFinite(dpi) && dpi > 0f ? dpi : DefaultDpi;
    }

    /// <summary>
    /// The stereo controller's change measure: density × (width ÷ height), the quotient an integer one
    /// (960 × 432 gives 2, any portrait size 0); 0 for a screen with no height yet.
    /// </summary>
    public static float Ratio(int screenWidth, int screenHeight, float dpi) =>
        screenHeight <= 0 ? 0f : dpi * (screenWidth / screenHeight);
}
