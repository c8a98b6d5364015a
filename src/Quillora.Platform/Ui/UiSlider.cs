using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>
/// A horizontal slider: <see cref="Value"/> clamped to <see cref="MinValue"/>..<see cref="MaxValue"/> (rounded when
/// <see cref="WholeNumbers"/>); a change fires <see cref="OnValueChanged"/> with the new value. The fill rectangle
/// spans from the left to the value and the handle stands at it. The pointer sets the value where it presses and drags.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1;
    private float _value;

    /// <summary>The lower limit.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    /// <summary>The upper limit.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, always within the limits; setting a different value fires <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == _value) return;
            _value = clamped;
            UpdateVisuals();
            // Values set while the scene is built (before creation) are not changes anyone listens to yet.
            if (_created && IsAlive) OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fired with the new value (a float) after each change.</summary>
    public UiEvent OnValueChanged { get; set; } = new();

    /// <summary>The rectangle stretched from the left up to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    public UiRect? HandleRect { get; set; }

    /// <summary>Sets the value without firing <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    private bool _created;

    protected override void OnCreated()
    {
        base.OnCreated();
        _created = true;
        _value = Clamp(_value);
        UpdateVisuals();
    }

    internal override void PointerDown(Vector2 position)
    {
        base.PointerDown(position);
        PointerDrag(position);
    }

    internal override void PointerDrag(Vector2 position)
    {
        var rect = Owner.Get<UiRect>()!.ScreenRect;
        if (rect.Width <= 0) return;
        NormalizedValue = (position.X - rect.X) / rect.Width;
    }

    private float Clamp(float value)
    {
        var low = Math.Min(_min, _max);
        var high = Math.Max(_min, _max);
        if (float.IsNaN(value)) value = low;
        var v = Math.Clamp(value, low, high);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}
