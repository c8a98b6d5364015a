using System.Numerics;

namespace Quillora.Platform.Engine;

/// <summary>
/// Input of the current frame: pointer (mouse or touch) and keys. The host (or a test, or a script) feeds events
/// between frames; the engine turns them into this frame's state at the start of each step.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedPending = new();
    private readonly HashSet<Key> _releasedPending = new();
    private HashSet<Key> _pressed = new();
    private HashSet<Key> _released = new();
    private bool _pointerPressPending;
    private bool _pointerReleasePending;
    private Vector2 _pointerPending;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Primary button (or touch) went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Primary button (or touch) went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Primary button (or touch) is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Number of touches (1 while the mouse button is held).</summary>
    public int TouchCount => PointerHeld ? 1 : 0;

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Wheel { get; private set; }

    private float _wheelPending;

    /// <summary>Secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld { get; private set; }

    private bool? _secondaryPending;

    /// <summary>Feeds the secondary (right) mouse button going down or up.</summary>
    public void FeedSecondary(bool down) => _secondaryPending = down;

    public bool KeyPressed(Key key) => _pressed.Contains(key);

    public bool KeyReleased(Key key) => _released.Contains(key);

    public bool KeyHeld(Key key) => _held.Contains(key);

    /// <summary>Feeds a pointer move (screen pixels).</summary>
    public void FeedPointer(Vector2 position) => _pointerPending = position;

    public void FeedPointerDown() => _pointerPressPending = true;

    public void FeedPointerUp() => _pointerReleasePending = true;

    public void FeedWheel(float delta) => _wheelPending += delta;

    public void FeedKeyDown(Key key)
    {
        if (_held.Add(key)) _pressedPending.Add(key);
    }

    public void FeedKeyUp(Key key)
    {
        if (_held.Remove(key)) _releasedPending.Add(key);
    }

    /// <summary>A click at a point: pointer moved there, pressed this frame and released the next.</summary>
    public void FeedClick(Vector2 position)
    {
        FeedPointer(position);
        FeedPointerDown();
        _releaseNextFrame = true;
    }

    private bool _releaseNextFrame;

    internal void BeginFrame()
    {
        PointerDelta = _pointerPending - PointerPosition;
        PointerPosition = _pointerPending;
        PointerPressed = _pointerPressPending;
        PointerReleased = _pointerReleasePending;
        if (_pointerPressPending) PointerHeld = true;
        if (_pointerReleasePending) PointerHeld = false;
        _pointerPressPending = false;
        _pointerReleasePending = false;
        if (_releaseNextFrame && PointerPressed)
        {
            _releaseNextFrame = false;
            _pointerReleasePending = true;
        }
        Wheel = _wheelPending;
        _wheelPending = 0;
        if (_secondaryPending is { } secondary) SecondaryHeld = secondary;
        _secondaryPending = null;
        _pressed = new HashSet<Key>(_pressedPending);
        _released = new HashSet<Key>(_releasedPending);
        _pressedPending.Clear();
        _releasedPending.Clear();
    }
}
