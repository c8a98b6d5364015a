using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A printed region of its image target's page that counts as pressed while something covers it in the camera
/// image, with hysteresis so it does not flicker. The region is given in fractions of the page (<see cref="RegionX"/>...,
/// top-left origin, y down) or, when <see cref="RegionWidth"/> is 0, taken from this object's place and scale on the
/// page (x to the right, z towards the page's top edge, metres). The tracker's <see cref="VirtualButtonDetector"/>
/// decides; never pressed while its page is not tracked; a pressed button whose page stops being tracked is released.
/// </summary>
public sealed class VirtualButton : Component
{
    private readonly List<IVirtualButtonHandler> _handlers = new();
    private bool _pressed;
    private bool _regionWarned;

    /// <summary>Scene data: the button's name; the object's name when empty.</summary>
    public string Name { get; set; } = "";

    /// <summary>Scene data: left edge, fraction of the page width.</summary>
    public float RegionX { get; set; }

    /// <summary>Scene data: top edge, fraction of the page height.</summary>
    public float RegionY { get; set; }

    /// <summary>Scene data: width, fraction of the page width; 0 takes the region from the object's placement.</summary>
    public float RegionWidth { get; set; }

    /// <summary>Scene data: height, fraction of the page height.</summary>
    public float RegionHeight { get; set; }

    /// <summary>The name handlers compare with.</summary>
    public string ButtonName => Name.Length > 0 ? Name : Owner.Name;

    /// <summary>True while covered on a tracked page.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Raised when the button becomes pressed, after the handlers.</summary>
    public event Action<VirtualButton>? Pressed;

    /// <summary>Raised when the button is released, after the handlers.</summary>
    public event Action<VirtualButton>? Released;

    /// <summary>The image target this button lies on: the first one on this object or above it.</summary>
    public ImageTarget? Target
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
                if (o.Get<ImageTarget>() is { } t) return t;
            return null;
        }
    }

    /// <summary>The handlers in the order added.</summary>
    public IReadOnlyList<IVirtualButtonHandler> Handlers => _handlers;

    /// <summary>Adds a handler of presses and releases (once; adding it again changes nothing).</summary>
    public void AddHandler(IVirtualButtonHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    /// <summary>Removes a handler.</summary>
    public void RemoveHandler(IVirtualButtonHandler handler) => _handlers.Remove(handler);

    /// <summary>The region on the page, or null (warned once) when it does not lie on the page.</summary>
    public VirtualButtonRegion? RegionOn(ImageTarget target)
    {
        try
        {
            if (RegionWidth > 0) return new VirtualButtonRegion(ButtonName, RegionX, RegionY, RegionWidth, RegionHeight);
            var local = target.Placement.InverseTransformPoint(Placement.Position);
            var scale = Placement.LossyScale / target.Placement.LossyScale;
            return VirtualButtonRegion.FromMetres(ButtonName, local.X, local.Z, Math.Abs(scale.X), Math.Abs(scale.Z),
                target.WidthMetres, target.HeightMetres);
        }
        catch (ArgumentException e)
        {
            if (!_regionWarned) Log.Warning($"virtual button \"{ButtonName}\" of \"{target.EffectiveName}\" is ignored: {e.Message}");
            _regionWarned = true;
            return null;
        }
    }

    /// <summary>Takes the detector's verdict; a change raises press or release.</summary>
    internal void SetPressed(bool pressed)
    {
        if (_pressed == pressed) return;
        _pressed = pressed;
        Raise(pressed);
    }

    private void Raise(bool pressed)
    {
        foreach (var h in _handlers.ToList())
        {
            try
            {
                if (pressed) h.OnButtonPressed(this);
                else h.OnButtonReleased(this);
            }
            catch (Exception e)
            {
                Log.Error($"virtual button \"{ButtonName}\" handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
        if (pressed) Pressed?.Invoke(this);
        else Released?.Invoke(this);
    }

    protected override void OnDeactivated()
    {
        SetPressed(false);
    }
}
