using System.Numerics;
using Quillora.Platform.Engine;

namespace Veltro.UI;

/// <summary>A spinner: turns its object about z in <see cref="CountSteps"/> fixed steps, one every <see cref="ChangeSpeed"/> seconds.</summary>
public sealed class LoadingAnimation : Component
{
    /// <summary>Positions in a full turn.</summary>
    public int CountSteps = 8;

    /// <summary>Seconds between steps.</summary>
    public float ChangeSpeed = 0.5f;

    /// <summary>Seconds since the last step.</summary>
    public float _currentTime;

    /// <summary>The current position, 0 … <see cref="CountSteps"/> − 1.</summary>
    public int _currentState;

    /// <summary>True turns with positive angles.</summary>
    public bool InverseDirection = true;

    protected override void OnFrame()
    {
        _currentTime += (float)Engine.Clock.FrameTime;
        if (_currentTime < ChangeSpeed) return;
        // The excess over one step is dropped: a long frame advances one step only.
        _currentTime = 0;
        _currentState = _currentState + 1 < CountSteps ? _currentState + 1 : 0;
        var angle = -360f / CountSteps * _currentState;
        if (InverseDirection) angle = -angle;
        Placement.LocalRotation = Quillora.Platform.Engine.Rotations.FromEuler(new Vector3(0, 0, angle));
    }
}
