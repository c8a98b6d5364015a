using System.Numerics;
using Quillora.Platform.Rendering;

namespace Veltro.Cardboard.Controls.Demo;

/// <summary>A demonstration object that takes its highlighted colour under the gaze and fades back when left; never clicked.</summary>
public sealed class BoxHighLighting : CardboardControlBase
{
    // Share of the remaining colour difference covered per second of frame time.
    private const float FadeRate = 5f;

    private Material? _mat;

    /// <summary>Colour under the gaze.</summary>
    public Color4 HighlightedColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Colour otherwise.</summary>
    public Color4 NormalColor = Color4.White;

    private Color4 _currentColor;

    /// <summary>The colour the material moves towards.</summary>
    public Color4 TargetColor => _currentColor;

    /// <summary>The box's own material.</summary>
    public Material? BoxMaterial => _mat;

    public override void OnCursorHover(Vector3 localPosition) => _currentColor = HighlightedColor;

    public override void OnCursorLeave() => _currentColor = NormalColor;

    protected override void OnCreated()
    {
        IgnoreClick = true;
        _mat = Material.WithShader(ShaderRegistry.UiDefault, Owner.Name);
        _currentColor = NormalColor;
        if (Get<MeshRenderer>() is { } renderer) renderer.Material = _mat;
    }

    protected override void OnFrame()
    {
        if (_mat is null) return;
        var t = Math.Clamp((float)Engine.Clock.FrameTime * FadeRate, 0f, 1f);
        var c = _mat.Color;
        _mat.Color = new Color4(
            c.R + (_currentColor.R - c.R) * t,
            c.G + (_currentColor.G - c.G) * t,
            c.B + (_currentColor.B - c.B) * t,
            c.A + (_currentColor.A - c.A) * t);
    }
}
