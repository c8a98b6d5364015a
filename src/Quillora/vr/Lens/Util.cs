using Quillora.Platform.Engine;

namespace Veltro.Cardboard;

/// <summary>Screen facts the lens model needs.</summary>
public static class Util
{
    /// <summary>Density assumed when neither a source nor the running engine's screen gives a usable figure:
    /// the nominal density of a desktop monitor.</summary>
    public const float DefaultDpi = 96f;

    private static volatile Func<float>? _densitySource;

    /// <summary>
    /// Sets where <see cref="GetDPI"/> reads the density (a platform query); without one it is the running engine's
    /// screen density, which the host fills from the --screen-dpi setting or the monitor.
    /// </summary>
    public static void SetDensitySource(Func<float>? source) => _densitySource = source;

    /// <summary>The screen density in pixels per inch, queried afresh on each call.</summary>
    public static float GetDPI()
    {
        var dpi = _densitySource?.Invoke() ?? GameEngine.Current?.Screen.Dpi ?? DefaultDpi;
        return float.IsFinite(dpi) && dpi > 0f ? dpi : DefaultDpi;
    }

    /// <summary>
    /// The stereo controller's change measure: density × (width ÷ height), the quotient an integer one
    /// (960 × 432 gives 2, any portrait size 0); 0 for a screen with no height yet.
    /// </summary>
    public static float Ratio(int screenWidth, int screenHeight, float dpi) =>
        screenHeight <= 0 ? 0f : dpi * (screenWidth / screenHeight);
}
