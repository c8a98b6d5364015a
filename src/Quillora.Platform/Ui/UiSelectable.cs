using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Ui;

/// <summary>
/// Base of the widgets the pointer operates (buttons, sliders): an interactable flag, a colour block that tints the
/// target graphic for the current state (fading over <see cref="ButtonColours.FadeDuration"/> real seconds), and the
/// pointer states the UI system gives it. A disabled component takes no pointer input but still shows its tint.
/// </summary>
[Requires(typeof(UiRect))]
public abstract class UiSelectable : Component
{
    private ButtonColours _colours = ButtonColours.Default;
    private bool _interactable = true;
    private Color4 _fadeFrom = Color4.White;
    private Color4 _fadeTo = Color4.White;
    private double _fadeElapsed;
    private double _fadeDuration;
    private bool _tintKnown;

    /// <summary>When false the widget ignores the pointer and shows its disabled colour.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState(false);
        }
    }

    /// <summary>The colour block; setting it shows the current state's colour at once.</summary>
    public ButtonColours Colours
    {
        get => _colours;
        set
        {
            _colours = value;
            ApplyState(true);
        }
    }

    /// <summary>The normal colour of the block (scene data sets the block colour by colour).</summary>
    public Color4 NormalColor { get => _colours.Normal; set => Colours = _colours with { Normal = value }; }

    /// <summary>The colour under the pointer.</summary>
    public Color4 HighlightedColor { get => _colours.Highlighted; set => Colours = _colours with { Highlighted = value }; }

    /// <summary>The colour while pressed.</summary>
    public Color4 PressedColor { get => _colours.Pressed; set => Colours = _colours with { Pressed = value }; }

    /// <summary>The colour of the widget pressed last.</summary>
    public Color4 SelectedColor { get => _colours.Selected; set => Colours = _colours with { Selected = value }; }

    /// <summary>The colour when not interactable.</summary>
    public Color4 DisabledColor { get => _colours.Disabled; set => Colours = _colours with { Disabled = value }; }

    /// <summary>Multiplier of every colour of the block.</summary>
    public float ColorMultiplier { get => _colours.ColorMultiplier; set => Colours = _colours with { ColorMultiplier = value }; }

    /// <summary>Seconds a change of tint takes.</summary>
    public float FadeDuration { get => _colours.FadeDuration; set => Colours = _colours with { FadeDuration = value }; }

    /// <summary>The graphic tinted by the colour block; the graphic on the same object when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    /// <summary>The pointer is over the widget.</summary>
    public bool IsPointerOver { get; private set; }

    /// <summary>The pointer went down on the widget and has not been released.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>The widget was the last one pressed.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>The state whose colour is shown.</summary>
    public SelectionState CurrentState =>
        !_interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerOver ? SelectionState.Pressed
        : IsPointerOver ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>True when the pointer may operate it: enabled, interactable, and on an active object.</summary>
    public bool AcceptsPointer => IsActiveAndEnabled && _interactable;

    /// <summary>The tint the target graphic is being given now.</summary>
    public Color4 CurrentTint => Graphic()?.Tint ?? _fadeTo;

    protected override void OnCreated() => ApplyState(true);

    protected override void OnActivated() => ApplyState(true);

    protected override void OnDeactivated()
    {
        IsPointerOver = false;
        IsPointerDown = false;
        ApplyState(true);
    }

    internal void PointerEnter()
    {
        IsPointerOver = true;
        ApplyState(false);
    }

    internal void PointerExit()
    {
        IsPointerOver = false;
        ApplyState(false);
    }

    internal virtual void PointerDown(System.Numerics.Vector2 position)
    {
        IsPointerDown = true;
        ApplyState(false);
    }

    internal virtual void PointerUp(bool over)
    {
        IsPointerDown = false;
        ApplyState(false);
    }

    internal virtual void PointerDrag(System.Numerics.Vector2 position) { }

    internal void Select(bool selected)
    {
        IsSelected = selected;
        ApplyState(false);
    }

    /// <summary>Advances the colour fade by real seconds.</summary>
    internal void AdvanceFade(double realSeconds)
    {
        var graphic = Graphic();
        if (graphic is null) return;
        _fadeElapsed += realSeconds;
        var t = _fadeDuration <= 0 ? 1f : (float)Math.Min(1, _fadeElapsed / _fadeDuration);
        graphic.Tint = Color4.Lerp(_fadeFrom, _fadeTo, t);
    }

    private void ApplyState(bool instant)
    {
        var target = _colours.For(CurrentState);
        var graphic = Graphic();
        if (!_tintKnown || instant || graphic is null)
        {
            _fadeFrom = _fadeTo = target;
            _fadeDuration = 0;
            _tintKnown = true;
            if (graphic is not null) graphic.Tint = target;
            return;
        }
        if (target == _fadeTo) return;
        _fadeFrom = graphic.Tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colours.FadeDuration;
        if (_fadeDuration <= 0) graphic.Tint = target;
    }

    private UiGraphic? Graphic()
    {
        if (TargetGraphic is not null) return TargetGraphic;
        return _ownerGraphic ??= IsAlive ? Owner.Get<UiGraphic>() : null;
    }

    private UiGraphic? _ownerGraphic;
}
