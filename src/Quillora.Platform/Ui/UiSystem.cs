using System.Numerics;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Ui;

/// <summary>
/// The engine's UI: the live canvases, their layout (rectangles, text lines), the draw list of the screen-space
/// canvases, and the pointer. Once per frame (from the first canvas's frame call) it lays out, hit-tests the pointer
/// against the widgets in reverse draw order (the topmost first), gives buttons and sliders their highlight and press
/// states and fires clicks on release over the pressed widget. The UI pass asks for <see cref="BuildDrawList"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiGraphic> _hitOrder = new();
    private readonly List<UiSelectable> _selectables = new();
    private readonly UiDrawList _drawList = new();
    private long _lastFrame = -1;
    private UiSelectable? _hovered;
    private UiSelectable? _pressed;
    private UiSelectable? _selected;

    private UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The engine's UI system, made on first use.</summary>
    public static UiSystem Of(GameEngine engine) => engine.Services.GetOrCreate(() => new UiSystem(engine));

    /// <summary>Live canvases in the order they became live.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The draw commands of the last layout (screen-space canvases), in drawing order.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>The widget under the pointer after the last pointer update, or null.</summary>
    public UiSelectable? Hovered => _hovered is { IsAlive: true } ? _hovered : null;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        if (_worldCanvases is null)
        {
            // World-space canvases are drawn by the cameras, which ask for them before each frame.
            _worldCanvases = new WorldCanvasSync();
            Rendering.RenderingSystem.Of(_engine).BeforeCameras += _worldCanvases.Update;
        }
    }

    private WorldCanvasSync? _worldCanvases;

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays out every canvas now (rectangles and text lines), so a widget read in this frame matches what it shows.</summary>
    public void ForceLayout() => LayOut();

    /// <summary>Lays out and returns the draw list of the screen-space canvases (the UI pass calls it each frame).</summary>
    public UiDrawList BuildDrawList()
    {
        LayOut();
        return _drawList;
    }

    /// <summary>
    /// Lays out one canvas into <paramref name="list"/> in canvas units with y downwards from its top left (world-space
    /// canvases: the 3D pass maps these onto the canvas's placement). Returns the canvas size in canvas units.
    /// </summary>
    public Vector2 LayOutCanvas(UiCanvas canvas, UiDrawList list)
    {
        var rect = canvas.Owner.Get<UiRect>()!;
        var size = rect.SizeDelta;
        LayOutTree(canvas, size, 1, list, null, null);
        return size;
    }

    /// <summary>The frame's pointer step; runs once per frame however many canvases call it.</summary>
    internal void UpdateOncePerFrame()
    {
        if (_lastFrame == _engine.Clock.FrameCount) return;
        _lastFrame = _engine.Clock.FrameCount;
        LayOut();
        HandlePointer();
        foreach (var s in _selectables) s.AdvanceFade(_engine.Clock.RealFrameTime);
    }

    /// <summary>The topmost pointer-catching widget at a window point and the button or slider it belongs to (if any).</summary>
    public (UiGraphic? Graphic, UiSelectable? Selectable) HitTest(Vector2 point)
    {
        for (var i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var g = _hitOrder[i];
            if (!g.IsActiveAndEnabled || !g.RaycastTarget || !g.Rect.ScreenRect.Contains(point)) continue;
            for (var o = g.Owner; o is not null; o = o.Parent)
            {
                var s = o.Get<UiSelectable>();
                if (s is not null && s.IsActiveAndEnabled) return (g, s);
                if (o.Get<UiCanvas>() is not null) break;
            }
            return (g, null);
        }
        return (null, null);
    }

    private void HandlePointer()
    {
        var input = _engine.Input;
        var point = input.PointerPosition;
        var (_, under) = HitTest(point);
        if (under is { AcceptsPointer: false }) under = null;

        if (_hovered is not null && (_hovered != under || !_hovered.IsAlive))
        {
            if (_hovered.IsAlive) _hovered.PointerExit();
            _hovered = null;
        }
        if (under is not null && _hovered != under)
        {
            _hovered = under;
            under.PointerEnter();
        }

        if (input.PointerPressed)
        {
            if (_selected is not null && _selected != under && _selected.IsAlive) _selected.Select(false);
            _selected = under;
            _selected?.Select(true);
            _pressed = under;
            under?.PointerDown(point);
        }
        else if (_pressed is not null && input.PointerHeld && _pressed.IsAlive && _pressed.AcceptsPointer)
        {
            _pressed.PointerDrag(point);
        }

        if (input.PointerReleased && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed.IsAlive) pressed.PointerUp(pressed == under && pressed.AcceptsPointer);
        }
    }

    private void LayOut()
    {
        _drawList.Clear();
        _hitOrder.Clear();
        _selectables.Clear();
        var width = _engine.Screen.Width;
        var height = _engine.Screen.Height;
        var ordered = _canvases.Where(c => c.IsActiveAndEnabled && c.RenderMode == CanvasRenderMode.ScreenSpace)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var canvas in ordered)
        {
            var scale = canvas.ScaleFor(width, height);
            canvas.ScaleFactor = scale;
            LayOutTree(canvas, new Vector2(width / scale, height / scale), scale, _drawList, _hitOrder, _selectables);
        }
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.IsActiveAndEnabled)
                LayOutTree(canvas, canvas.Owner.Get<UiRect>()!.SizeDelta, 1, new UiDrawList(), null, _selectables);
        }
    }

    private void LayOutTree(UiCanvas canvas, Vector2 canvasSize, float scale, UiDrawList list, List<UiGraphic>? hits, List<UiSelectable>? selectables)
    {
        var walk = new Walk(canvas, canvasSize, scale, list, hits, selectables, UiAssets.Of(_engine));
        var root = canvas.Owner.Get<UiRect>()!;
        root.LocalRect = (Vector2.Zero, canvasSize);
        root.Canvas = canvas;
        root.ScreenRect = new ScreenRect(0, 0, canvasSize.X * scale, canvasSize.Y * scale);
        walk.Visit(canvas.Owner, Vector2.Zero, canvasSize, Matrix3x2.Identity, Vector2.One, 0, true);
    }

    private sealed class Walk(UiCanvas canvas, Vector2 canvasSize, float scale, UiDrawList list, List<UiGraphic>? hits, List<UiSelectable>? selectables, UiAssets assets)
    {
        /// <summary>
        /// Lays out an object inside its parent's rectangle. <paramref name="toCanvas"/> maps the parent's layout space
        /// to canvas units (scales and turns of the ancestors about their pivots); <paramref name="scaleSoFar"/> and
        /// <paramref name="turnSoFar"/> are the ancestors' accumulated scale and turn, which sizes and drawing follow.
        /// </summary>
        public void Visit(SceneObject obj, Vector2 parentMin, Vector2 parentSize, Matrix3x2 toCanvas, Vector2 scaleSoFar, float turnSoFar, bool isRoot)
        {
            var rect = obj.Get<UiRect>();
            var min = parentMin;
            var size = parentSize;
            if (rect is not null)
            {
                if (!isRoot)
                {
                    var local = rect.Within(parentMin, parentSize);
                    if (obj.Get<UiAspectFitter>() is { IsActiveAndEnabled: true } fitter) local = fitter.Fit(parentMin, parentSize, local, rect.Pivot);
                    rect.LocalRect = local;
                    (min, size) = local;
                }
                var s = new Vector2(obj.Placement.LocalScale.X, obj.Placement.LocalScale.Y);
                var turn = obj.Placement.LocalEulerAngles.Z;
                if (turn > 180) turn -= 360;
                var pivot = min + rect.Pivot * size;
                toCanvas = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(turn * MathF.PI / 180)
                    * Matrix3x2.CreateTranslation(pivot) * toCanvas;
                scaleSoFar *= new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
                turnSoFar += turn;
                var centre = Vector2.Transform(min + size / 2, toCanvas);
                var drawnSize = size * scaleSoFar;
                var drawnMin = centre - drawnSize / 2;
                var drawnPivot = Vector2.Transform(pivot, toCanvas);
                rect.Canvas = canvas;
                rect.ScreenRect = new ScreenRect(drawnMin.X * scale, (canvasSize.Y - drawnMin.Y - drawnSize.Y) * scale, drawnSize.X * scale, drawnSize.Y * scale);
                rect.ScreenPivot = new Vector2(drawnPivot.X * scale, (canvasSize.Y - drawnPivot.Y) * scale);
                foreach (var c in obj.Components)
                {
                    if (c is UiSelectable selectable) selectables?.Add(selectable);
                    if (c is not UiGraphic g || !g.IsActiveAndEnabled) continue;
                    if (g is UiText t) t.LayOut(assets);
                    g.Emit(list, assets, scale * scaleSoFar.Y, turnSoFar);
                    hits?.Add(g);
                }
            }
            foreach (var child in obj.Children)
                if (child.ActiveSelf) Visit(child, min, size, toCanvas, scaleSoFar, turnSoFar, false);
        }
    }
}
