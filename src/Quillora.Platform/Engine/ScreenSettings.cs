namespace Quillora.Platform.Engine;

/// <summary>
/// Screen size and settings. On the desktop, setting the orientation resizes the window: portrait
/// <see cref="PortraitSize"/>, landscape the same turned; the host applies <see cref="Width"/> and <see cref="Height"/>.
/// </summary>
public sealed class ScreenSettings
{
    /// <summary>Sleep time-out value meaning the screen never dims.</summary>
    public const int NeverSleep = -1;

    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    /// <summary>Window size in portrait (width, height); landscape swaps them.</summary>
    public (int Width, int Height) PortraitSize { get; set; } = (540, 960);

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Pixels per inch of the display (from the monitor or a setting); 0 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            _orientation = value;
            ApplyOrientation();
        }
    }

    /// <summary>The orientation actually shown; auto-rotation shows the way the device is held when allowed, else the allowed one nearest the current.</summary>
    public ScreenOrientation ShownOrientation { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>How the device is held, which auto-rotation follows; a desktop window has no rotation sensor and counts as held upright.</summary>
    public ScreenOrientation HeldOrientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutoRotateToPortrait { get; set; } = true;

    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;

    public bool AutoRotateToLandscapeLeft { get; set; } = true;

    public bool AutoRotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Frames per second the host aims for; -1 lets the platform choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Raised when the size changes, so render targets and layouts can follow.</summary>
    public event Action? SizeChanged;

    /// <summary>Sets the size directly (the host, when the user resizes the window).</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    private void ApplyOrientation()
    {
        var shown = _orientation;
        if (shown == ScreenOrientation.AutoRotation)
        {
            // A device turns to the way it is held; the one the screen showed last counts only when that is not allowed.
            shown = Allowed(HeldOrientation) ? HeldOrientation : ShownOrientation;
            if (!Allowed(shown))
                shown = new[] { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown }
                    .FirstOrDefault(Allowed, ShownOrientation);
        }
        ShownOrientation = shown;
        var (w, h) = PortraitSize;
        var landscape = shown is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        SetSize(landscape ? h : w, landscape ? w : h);
    }

    private bool Allowed(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => AutoRotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutoRotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutoRotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutoRotateToLandscapeRight,
        _ => false,
    };
}
