using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard.Controls;

/// <summary>
/// Base of everything that reacts to the gaze. <see cref="CardboardInputProvider"/> calls these from its physics
/// step, on the main thread; positions are the hit point in the control object's own coordinates.
/// </summary>
public abstract class CardboardControlBase : Component
{
    /// <summary>True: told of the hover on every physics step and never gaze-clicked.</summary>
    public bool IgnoreClick;

    /// <summary>The gaze is on the control.</summary>
    public virtual void OnCursorHover(Vector3 localPosition)
    {
    }

    /// <summary>The gaze has left the control.</summary>
    public virtual void OnCursorLeave()
    {
    }

    /// <summary>The control was clicked by dwelling on it or by a tap while looking at it.</summary>
    public virtual void OnClick(Vector3 localPosition)
    {
    }
}
