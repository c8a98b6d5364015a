using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Ui;
using ViewCamera = Quillora.Platform.Rendering.Camera;

namespace Veltro.Cardboard.Controls;

/// <summary>
/// Gaze input, on the VR camera's object. Every physics step it casts a ray from the centre of the view, tells the
/// control it meets of the hover, clicks it after the dwell time (or on a screen tap in standard clicking), and
/// floats the cursor at the depth of what is looked at with the dwell ring filling.
/// </summary>
public sealed class CardboardInputProvider : Component
{
    // Cursor depth when the gaze meets nothing.
    private const float IdleCursorDepth = 4f;

    // The cursor sits this much in front of the hit surface, so it is not buried in it.
    private const float CursorSurfaceOffset = 0.1f;

    // Nearest and farthest cursor depths: closer is uncomfortable to focus on, farther too small to see.
    private const float NearestCursorDepth = 1f;
    private const float FarthestCursorDepth = 6f;

    private ViewCamera? _currentCamera;
    private RayHit _hit;
    private Ray _ray;
    private float _currentTimeAwaitingClick;

    /// <summary>The last provider created.</summary>
    public static CardboardInputProvider? Instance { get; private set; }

    /// <summary>True: dwelling clicks; false: a screen tap clicks.</summary>
    public bool GazeClicking = true;

    /// <summary>Dwell time in seconds after which a gaze click fires.</summary>
    public float TimeAwaitingClick = 1f;

    /// <summary>The dwell progress ring.</summary>
    public UiImage? LoadingImage;

    /// <summary>The cursor: a child of the camera, so its local z is its distance along the view.</summary>
    public UiCanvas? CursorCanvas;

    /// <summary>The control under the gaze after the latest physics step, or null.</summary>
    public CardboardControlBase? ActiveInteractableObject;

    /// <summary>The dwell time accumulated on the current control, seconds.</summary>
    public float CurrentTimeAwaitingClick => _currentTimeAwaitingClick;

    /// <summary>The latest gaze ray.</summary>
    public Ray GazeRay => _ray;

    /// <summary>The latest ray cast's result.</summary>
    public RayHit Hit => _hit;

    /// <summary>The cursor's depth along the view as of the latest update.</summary>
    public float CursorDepth { get; private set; } = IdleCursorDepth;

    /// <summary>The dwell ring's fill (0 … 1) as of the latest update.</summary>
    public float RingFill { get; private set; }

    protected override void OnCreated()
    {
        _currentCamera = Get<ViewCamera>();
        Instance = this;
    }

    protected override void OnRemoved()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnPhysicsStep()
    {
        UpdateCursor();
        var prev = ActiveInteractableObject;
        ActiveInteractableObject = null;
        if (_currentCamera is null) return;
        _ray = _currentCamera.RayThroughViewport(new Vector2(0.5f, 0.5f));
        // A full-screen view over the world (the scanner) hides what the ray would meet: nothing behind it may be
        // hovered or clicked, and the dwell starts afresh once it is gone.
        var covered = GazeCovers.Of(Engine).AnyShowing;
        if (covered) _hit = default;
        if (covered || !PhysicsWorld.Of(Engine).CastRay(_ray, out _hit))
        {
            _currentTimeAwaitingClick = 0f;
            prev?.OnCursorLeave();
            return;
        }
        var control = _hit.Collider!.Owner.Get<CardboardControlBase>();
        if (control is { IsActiveAndEnabled: false }) control = null;
        if (GazeClicking) GazeClickingStep(prev, control);
        else StandardClickingStep(prev, control);
        ActiveInteractableObject = control;
    }

    private void GazeClickingStep(CardboardControlBase? prev, CardboardControlBase? control)
    {
        if (control is null)
        {
            prev?.OnCursorLeave();
            _currentTimeAwaitingClick = 0f;
            return;
        }
        var p = LocalHitPoint(control);
        if (control != prev || control.IgnoreClick)
        {
            // Moving straight from one control onto another tells the first one, so it drops its hovered look.
            if (prev is not null && control != prev) prev.OnCursorLeave();
            control.OnCursorHover(p);
            _currentTimeAwaitingClick = 0f;
        }
        else
        {
            _currentTimeAwaitingClick += (float)Engine.Clock.FixedStep;
        }
        if (_currentTimeAwaitingClick > TimeAwaitingClick)
        {
            control.OnClick(p);
            _currentTimeAwaitingClick = 0f;
        }
    }

    private void StandardClickingStep(CardboardControlBase? prev, CardboardControlBase? control)
    {
        _currentTimeAwaitingClick = 0f;
        if (control is null)
        {
            prev?.OnCursorLeave();
            return;
        }
        if (prev is not null && control != prev) prev.OnCursorLeave();
        var p = LocalHitPoint(control);
        control.OnCursorHover(p);
        if (Engine.Input.PointerPressed) control.OnClick(p);
    }

    private void UpdateCursor()
    {
        var depth = IdleCursorDepth;
        if (_hit.HasHit)
        {
            var d = Vector3.Distance(Placement.Position, _hit.Point) - CursorSurfaceOffset;
            depth = d < NearestCursorDepth ? NearestCursorDepth : MathF.Min(d, FarthestCursorDepth);
        }
        CursorDepth = depth;
        RingFill = ActiveInteractableObject is null ? 0f : _currentTimeAwaitingClick / TimeAwaitingClick;
        ApplyCursor();
    }

    private Vector3 LocalHitPoint(CardboardControlBase control) => control.Placement.InverseTransformPoint(_hit.Point);

    private void ApplyCursor()
    {
        if (LoadingImage is not null) LoadingImage.FillAmount = RingFill;
        if (CursorCanvas is null) return;
        var local = CursorCanvas.Placement.LocalPosition;
        CursorCanvas.Placement.LocalPosition = new Vector3(local.X, local.Y, CursorDepth);
    }
}
