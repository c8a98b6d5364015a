using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Ui;

/// <summary>
/// Draws one world-space canvas in 3D, for every camera that sees its layer (eye cameras into their targets too).
/// The canvas's rectangle lies in its object's xy plane, facing −z, one canvas unit per local unit, placed about the
/// canvas's pivot; its widgets' draw commands become quads, fill cuts and pies, and text lines. Later commands sit
/// a hair nearer the viewer, so the tree's drawing order holds under the depth test.
/// </summary>
internal sealed class WorldCanvasDrawable : IWorldDrawable
{
    /// <summary>World units between successive commands along the view, enough for a 24-bit depth buffer at a few metres.</summary>
    private const float LayerStep = 2e-4f;

    /// <summary>Segments of a full pie (progress rings).</summary>
    private const int PieSegments = 64;

    private readonly UiDrawList _list = new();
    private readonly List<Material> _materials = new();
    private readonly List<(Mesh Mesh, string Key)> _meshes = new();
    private Vector2 _size;

    public WorldCanvasDrawable(UiCanvas canvas) => Canvas = canvas;

    public UiCanvas Canvas { get; }

    public SceneObject DrawOwner => Canvas.Owner;

    public int DrawQueue => CameraRenderPass.TransparentQueue + Math.Clamp(Canvas.SortOrder, -999, 999);

    public bool ShouldDraw => Canvas.IsActiveAndEnabled && Canvas.RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Lays the canvas out for this frame and puts its widgets' objects where they are drawn.</summary>
    public void Refresh(UiSystem ui)
    {
        _list.Clear();
        _size = ui.LayOutCanvas(Canvas, _list);
        PlaceWidgets();
    }

    public void Draw(RenderContext context)
    {
        var canvasToWorld = Matrix4x4.CreateScale(1 / LayoutScale(), 1 / LayoutScale(), 1) * Placement(Canvas.Owner);
        var depthScale = MathF.Abs(Canvas.Owner.Placement.LossyScale.Z);
        var step = LayerStep / (depthScale > 1e-6f ? depthScale : 1f);
        var used = 0;
        var meshesUsed = 0;
        for (var i = 0; i < _list.Commands.Count; i++)
        {
            var cmd = _list.Commands[i];
            var z = -step * (i + 1);
            if (cmd.Kind == UiDrawKind.Text)
            {
                DrawText(context, cmd, z, canvasToWorld);
                continue;
            }
            var material = MaterialAt(used++);
            material.MainTexture = cmd.Kind == UiDrawKind.Texture ? cmd.Texture : null;
            material.Color = cmd.Color;
            var (rect, uv) = Cut(cmd);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            Mesh mesh;
            if (cmd.Fill == FillMethod.Radial360 && cmd.FillAmount < 1)
            {
                if (cmd.FillAmount <= 0) continue;
                mesh = MeshAt(meshesUsed++, $"pie {cmd.FillAmount:0.####} {uv}", () => Pie(cmd.FillAmount, uv));
            }
            else if (uv == new ScreenRect(0, 0, 1, 1))
            {
                mesh = RenderContext.UnitQuad;
            }
            else
            {
                mesh = MeshAt(meshesUsed++, $"quad {uv}", () => Quad(uv));
            }
            var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1) * Matrix4x4.CreateTranslation(ToLocal(rect.Center, z));
            context.DrawMesh(mesh, material, model * Turn(cmd) * canvasToWorld);
        }
    }

    private void DrawText(RenderContext context, UiDrawCommand cmd, float z, Matrix4x4 canvasToWorld)
    {
        foreach (var line in cmd.Lines)
        {
            if (line.VisibleLength <= 0 || line.FirstCharIndex + line.VisibleLength > cmd.Text.Length) continue;
            var text = cmd.Text.Substring(line.FirstCharIndex, line.VisibleLength);
            var centre = new Vector2(cmd.Rect.X + line.X + line.Width / 2, cmd.Rect.Y + line.Y + cmd.FontSize * 0.6f);
            var model = Matrix4x4.CreateTranslation(ToLocal(centre, z)) * Turn(cmd) * canvasToWorld;
            context.Backend.DrawText(text, EngineMatrix.ToColumnForm(model), cmd.FontSize, cmd.Color, cmd.FontPath);
        }
    }

    /// <summary>The command's turn about its pivot (counter-clockwise on the canvas), as a local matrix.</summary>
    private Matrix4x4 Turn(UiDrawCommand cmd)
    {
        if (cmd.Rotation == 0) return Matrix4x4.Identity;
        var pivot = ToLocal(cmd.PivotPoint, 0);
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationZ(cmd.Rotation * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>Canvas units (origin top left, y down) to the canvas object's own space (origin at the pivot, y up).</summary>
    private Vector3 ToLocal(Vector2 canvasPoint, float z)
    {
        var pivot = Canvas.Owner.Get<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector3(canvasPoint.X - pivot.X * _size.X, (1 - pivot.Y) * _size.Y - canvasPoint.Y, z);
    }

    /// <summary>The rectangle and texture part left by a horizontal or vertical fill (texture part from the top left).</summary>
    private static (ScreenRect Rect, ScreenRect Uv) Cut(UiDrawCommand cmd)
    {
        var rect = cmd.Rect;
        var uv = new ScreenRect(cmd.Uv.X, cmd.Uv.Y, cmd.Uv.Z, cmd.Uv.W);
        var f = Math.Clamp(cmd.FillAmount, 0f, 1f);
        switch (cmd.Fill)
        {
            case FillMethod.Horizontal when f < 1:
                var w = rect.Width * f;
                var uw = uv.Width * f;
                return cmd.FillOrigin == 1
                    ? (rect with { X = rect.Right - w, Width = w }, uv with { X = uv.X + uv.Width - uw, Width = uw })
                    : (rect with { Width = w }, uv with { Width = uw });
            case FillMethod.Vertical when f < 1:
                var h = rect.Height * f;
                var uh = uv.Height * f;
                return cmd.FillOrigin == 1
                    ? (rect with { Height = h }, uv with { Height = uh })
                    : (rect with { Y = rect.Bottom - h, Height = h }, uv with { Y = uv.Y + uv.Height - uh, Height = uh });
            default:
                return (rect, uv);
        }
    }

    /// <summary>A unit quad facing −z whose texture coordinates show a part of the texture given from its top left.</summary>
    private static Mesh Quad(ScreenRect uv)
    {
        var mesh = MeshPrimitives.Quad();
        var (u0, u1, vTop, vBottom) = (uv.X, uv.X + uv.Width, 1 - uv.Y, 1 - (uv.Y + uv.Height));
        mesh.TextureCoordinates = [new(u0, vBottom), new(u1, vBottom), new(u0, vTop), new(u1, vTop)];
        return mesh;
    }

    /// <summary>A pie of the unit square clockwise from the top, over <paramref name="amount"/> of the full turn.</summary>
    private static Mesh Pie(float amount, ScreenRect uv)
    {
        var segments = Math.Max(1, (int)MathF.Ceiling(PieSegments * amount));
        var vertices = new Vector3[segments + 2];
        var coords = new Vector2[segments + 2];
        var triangles = new int[segments * 3];
        vertices[0] = Vector3.Zero;
        for (var k = 0; k <= segments; k++)
        {
            var angle = MathF.PI / 2 - 2 * MathF.PI * amount * k / segments;
            // Out to the square's edge, so a full pie covers the whole rectangle as the quad does.
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var reach = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            vertices[k + 1] = new Vector3(d * reach, 0);
        }
        for (var k = 0; k < vertices.Length; k++)
        {
            var p = vertices[k];
            coords[k] = new Vector2(uv.X + (p.X + 0.5f) * uv.Width, 1 - (uv.Y + (0.5f - p.Y) * uv.Height));
        }
        for (var k = 0; k < segments; k++)
        {
            triangles[k * 3] = 0;
            triangles[k * 3 + 1] = k + 1;
            triangles[k * 3 + 2] = k + 2;
        }
        var mesh = new Mesh("pie") { Vertices = vertices };
        mesh.TextureCoordinates = coords;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    private Material MaterialAt(int index)
    {
        while (_materials.Count <= index) _materials.Add(Material.WithShader(ShaderRegistry.UiDefault, Canvas.Owner.Name));
        return _materials[index];
    }

    /// <summary>A pooled mesh per slot, rebuilt only when what it shows changes (so the backend keeps its upload).</summary>
    private Mesh MeshAt(int index, string key, Func<Mesh> build)
    {
        while (_meshes.Count <= index) _meshes.Add((new Mesh(), ""));
        if (_meshes[index].Key != key) _meshes[index] = (build(), key);
        return _meshes[index].Mesh;
    }

    private static Matrix4x4 Placement(SceneObject obj) => obj.Placement.LocalToWorld;

    /// <summary>
    /// The scale the layout already gave the commands: the canvas object's own scale, which the 3D placement applies
    /// too, so it is taken out once (1 when the layout leaves the root unscaled).
    /// </summary>
    private float LayoutScale()
    {
        var drawn = Canvas.Owner.Get<UiRect>()?.ScreenRect.Width ?? 0;
        var scale = _size.X > 0 && drawn > 0 ? drawn / _size.X : 1f;
        return float.IsFinite(scale) && scale > 1e-9f ? scale : 1f;
    }

    /// <summary>
    /// Puts each widget object under the canvas at the pivot of its laid-out rectangle (x, y; its own z stays), so
    /// colliders sized from the rectangle sit where the widget is drawn.
    /// </summary>
    private void PlaceWidgets()
    {
        var canvasObject = Canvas.Owner;
        foreach (var child in canvasObject.Children) Place(child, canvasObject);
    }

    private void Place(SceneObject obj, SceneObject canvasObject)
    {
        if (obj.Get<UiRect>() is { } rect && obj.Get<UiCanvas>() is null)
        {
            var (min, size) = rect.LocalRect;
            // LocalRect is y up from the canvas's lower left; the pivot in the canvas object's own space:
            var pivotInCanvas = min + rect.Pivot * size;
            var canvasPivot = canvasObject.Get<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            var local = new Vector3(pivotInCanvas - canvasPivot * _size, 0);
            var world = canvasObject.Placement.TransformPoint(local);
            var parent = obj.Parent!;
            var inParent = parent.Placement.InverseTransformPoint(world);
            obj.Placement.LocalPosition = new Vector3(inParent.X, inParent.Y, obj.Placement.LocalPosition.Z);
        }
        foreach (var child in obj.Children) Place(child, canvasObject);
    }
}
