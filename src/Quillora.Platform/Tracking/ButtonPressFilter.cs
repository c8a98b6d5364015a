namespace Quillora.Platform.Tracking;

/// <summary>
/// Turns per-frame cover measurements of a virtual button into a steady pressed state: press and release thresholds
/// far apart, each needing a few frames in a row, so noise, blur and a hand's edge never make the button flicker.
/// </summary>
public sealed class ButtonPressFilter
{
    /// <summary>Fraction of the button covered from which it counts as being pressed: well over half, as a hand on it covers all.</summary>
    public const double PressFraction = 0.55;

    /// <summary>Fraction below which a pressed button counts as released: a print-and-noise residue stays far below it.</summary>
    public const double ReleaseFraction = 0.25;

    /// <summary>Frames in a row beyond a threshold before the state changes (about 70 ms at 30 fps).</summary>
    public const int FramesToChange = 2;

    private int _streak;

    /// <summary>The filtered state.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Takes one measurement (null when the button could not be measured: the state holds); returns the state.</summary>
    public bool Update(double? coveredFraction)
    {
        if (coveredFraction is not { } f)
        {
            _streak = 0;
            return IsPressed;
        }
        var beyond = IsPressed ? f < ReleaseFraction : f > PressFraction;
        _streak = beyond ? _streak + 1 : 0;
        if (_streak >= FramesToChange)
        {
            IsPressed = !IsPressed;
            _streak = 0;
        }
        return IsPressed;
    }

    /// <summary>Back to released at once (the page is no longer tracked).</summary>
    public void Reset()
    {
        IsPressed = false;
        _streak = 0;
    }
}
