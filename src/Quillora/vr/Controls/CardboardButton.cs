using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;

namespace Veltro.Cardboard.Controls;

/// <summary>
/// Drives the UI button on its object by gaze: the button itself is disabled (the pointer no longer operates it),
/// its normal colour fades towards the highlighted one while looked at, and a gaze click shows the pressed colour
/// and fires its click event. A button that is not interactable keeps its normal look and ignores clicks.
/// </summary>
[Requires(typeof(UiButton))]
public sealed class CardboardButton : CardboardControlBase
{
    // Share of the remaining colour difference covered per second of frame time.
    private const float FadeRate = 10f;

    private UiButton? _button;
    private ButtonColours _colorBlock;
    private ButtonColours _sourceColorBlock;
    private bool _hovered;

    /// <summary>The button's own interactable flag.</summary>
    public bool _interactable => _button?.Interactable ?? false;

    /// <summary>True while the gaze is on the button.</summary>
    public bool Hovered => _hovered;

    /// <summary>The colours currently given to the button.</summary>
    public ButtonColours CurrentColours => _colorBlock;

    public override void OnCursorHover(Vector3 localPosition) => _hovered = true;

    public override void OnCursorLeave() => _hovered = false;

    public override void OnClick(Vector3 localPosition)
    {
        if (_button is null || !_button.Interactable) return;
        _colorBlock.Normal = _sourceColorBlock.Pressed;
        _button.Colours = _colorBlock;
        // The button component is disabled, so its event is raised directly rather than through a press.
        _button.OnClick.Invoke();
    }

    /// <summary>Gives the object a box collider the size of its UI rectangle, unless it has one.</summary>
    public void SetCollider() => GazeColliders.Ensure(Owner);

    protected override void OnCreated()
    {
        _button = Get<UiButton>();
        if (_button is null) return;
        _button.Enabled = false;
        _sourceColorBlock = _button.Colours;
        _colorBlock = _sourceColorBlock;
        _colorBlock.Disabled = _sourceColorBlock.Normal;
        SetCollider();
    }

    protected override void OnFrame()
    {
        if (_button is null) return;
        var target = _hovered ? _sourceColorBlock.Highlighted : _sourceColorBlock.Normal;
        var t = Math.Clamp((float)Engine.Clock.FrameTime * FadeRate, 0f, 1f);
        var normal = _colorBlock.Normal;
        _colorBlock.ColorMultiplier = 1f;
        _colorBlock.Normal = new Color4(
            normal.R + (target.R - normal.R) * t,
            normal.G + (target.G - normal.G) * t,
            normal.B + (target.B - normal.B) * t,
            normal.A + (target.A - normal.A) * t);
        _button.Colours = _colorBlock;
    }
}
