using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Ui;

namespace Veltro.Cardboard.Controls;

/// <summary>Drives the UI slider on its object by gaze: a click sets the value where the gaze meets the slider's collider.</summary>
[Requires(typeof(UiSlider))]
public sealed class CardboardSlider : CardboardControlBase
{
    private BoxCollider? _collider;
    private UiSlider? _slider;

    /// <summary>Sets the slider to min + (max − min) · <paramref name="pos"/> (the slider clamps to its limits).</summary>
    public void SetValue(float pos)
    {
        if (_slider is null) return;
        _slider.Value = _slider.MinValue + (_slider.MaxValue - _slider.MinValue) * pos;
    }

    /// <summary>Gives the object a box collider the size of its UI rectangle, unless it has one.</summary>
    public void SetCollider() => _collider = GazeColliders.Ensure(Owner);

    /// <summary>The slider's position of a hit: its collider is taken as centred on the object's origin.</summary>
    public override void OnClick(Vector3 localPosition)
    {
        if (_collider is null) return;
        var w = _collider.Size.X;
        if (w == 0) return;
        SetValue((localPosition.X + w * 0.5f) / w);
    }

    protected override void OnCreated()
    {
        _slider = Get<UiSlider>();
        SetCollider();
    }
}
