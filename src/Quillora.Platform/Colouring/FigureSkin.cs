using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Colouring;

/// <summary>
/// Dresses one 3D figure in the colours of its drawing on the page. The figure is seen from the side, as it is drawn:
/// each vertex takes the place of the drawing that lies at the same height and length of the body, so both flanks
/// share the one drawing. Where a part of the model falls outside the drawn outline (a far-side limb, the belly's
/// underside), it takes the nearest colour inside it. A place the child left bare shows a light shade of the
/// figure's own colour rather than paper white or black.
/// </summary>
public sealed class FigureSkin
{
    // How far the figure's own colour is lightened where the drawing is bare: light enough to read as "not coloured
    // yet", coloured enough to keep the figure recognisable.
    private const float BareLightening = 0.55f;

    // Materials darker or lighter than these (eyes, pupils, teeth) keep their colour: the child colours the body,
    // and the ink of an eye would otherwise be filled away.
    private const float DarkestSkinnable = 0.12f, LightestSkinnable = 0.93f;

    private readonly List<(MeshHolder Holder, MeshRenderer Renderer, Mesh Original, Mesh Skinned, Material OriginalMaterial)> _parts = new();
    private readonly Dictionary<Material, (Material Skin, Texture2D Texture, ImageData Pixels)> _skins = new();
    private readonly int _cropX, _cropY, _cropWidth, _cropHeight, _pageWidth;
    private readonly int[] _nearestInside;
    private bool _dressed;

    /// <summary>
    /// Prepares <paramref name="figure"/> (the root of its parts) for the drawing at <paramref name="region"/> (page
    /// fractions: left, top, width, height) of a page captured by <paramref name="capture"/>.
    /// </summary>
    public FigureSkin(SceneObject figure, Vector4 region, PageColourCapture capture)
    {
        Figure = figure;
        _pageWidth = capture.Width;
        _cropX = Math.Clamp((int)MathF.Floor(region.X * capture.Width), 0, capture.Width - 1);
        _cropY = Math.Clamp((int)MathF.Floor(region.Y * capture.Height), 0, capture.Height - 1);
        _cropWidth = Math.Clamp((int)MathF.Ceiling(region.Z * capture.Width), 2, capture.Width - _cropX);
        _cropHeight = Math.Clamp((int)MathF.Ceiling(region.W * capture.Height), 2, capture.Height - _cropY);
        _nearestInside = NearestInside(capture.Ink);
        MapParts();
    }

    /// <summary>The figure's root object.</summary>
    public SceneObject Figure { get; }

    /// <summary>The parts that take the page's colours.</summary>
    public int SkinnedParts => _parts.Count;

    /// <summary>The texture of a material the figure had before (for checks), or null when that material is not skinned.</summary>
    public Texture2D? TextureFor(Material original) => _skins.TryGetValue(original, out var s) ? s.Texture : null;

    /// <summary>The colours last given to a skinned material (crop size, top row first), or null.</summary>
    public ImageData? PixelsFor(Material original) => _skins.TryGetValue(original, out var s) ? s.Pixels : null;

    /// <summary>The skinned part meshes' texture coordinates are in the crop: this maps a crop texel to page fractions.</summary>
    public Vector2 CropToPage(float u, float v, int pageHeight) =>
        new((_cropX + u * _cropWidth) / _pageWidth, (_cropY + (1 - v) * _cropHeight) / pageHeight);

    /// <summary>Paints the figure with these page colours.</summary>
    public void Apply(PageColours colours)
    {
        var source = colours.Picture.Rgba;
        var width = colours.Picture.Width;
        foreach (var (original, (_, texture, pixels)) in _skins)
        {
            var own = original.Color;
            var bare = new Vector3(Lighten(own.R), Lighten(own.G), Lighten(own.B)) * 255f;
            var target = pixels.Rgba;
            for (var t = 0; t < _nearestInside.Length; t++)
            {
                var from = _nearestInside[t];
                var sx = _cropX + from % _cropWidth;
                var sy = _cropY + from / _cropWidth;
                var s = (sy * width + sx) * 4;
                var a = source[s + 3] / 255f;
                target[t * 4] = (byte)(bare.X + (source[s] - bare.X) * a);
                target[t * 4 + 1] = (byte)(bare.Y + (source[s + 1] - bare.Y) * a);
                target[t * 4 + 2] = (byte)(bare.Z + (source[s + 2] - bare.Z) * a);
                target[t * 4 + 3] = 255;
            }
            texture.SetPixels(pixels);
        }
        Dress();
    }

    /// <summary>Gives the figure back its own colours (the child starts again).</summary>
    public void Undress()
    {
        if (!_dressed) return;
        foreach (var p in _parts)
        {
            p.Holder.Mesh = p.Original;
            p.Renderer.Material = p.OriginalMaterial;
        }
        _dressed = false;
    }

    private void Dress()
    {
        if (_dressed) return;
        foreach (var p in _parts)
        {
            p.Holder.Mesh = p.Skinned;
            p.Renderer.Material = _skins[p.OriginalMaterial].Skin;
        }
        _dressed = true;
    }

    private static float Lighten(float c) => c + (1 - c) * BareLightening;

    /// <summary>Side-view texture coordinates for every skinnable part, in the figure's own frame, and a skin per material.</summary>
    private void MapParts()
    {
        var toFigure = Figure.Placement.WorldToLocal;
        var found = new List<(MeshHolder, MeshRenderer, Mesh, Material, Vector3[])>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var holder in Figure.FindAllBelow<MeshHolder>(includeInactive: true))
        {
            if (holder.Mesh is not { IsReadable: true, VertexCount: > 0 } mesh || holder.Owner.Get<MeshRenderer>() is not { Material: { } material } renderer) continue;
            if (!Skinnable(material.Color)) continue;
            var toRoot = holder.Owner.Placement.LocalToWorld * toFigure;
            var points = mesh.Vertices.Select(v => Vector3.Transform(v, toRoot)).ToArray();
            foreach (var p in points)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            found.Add((holder, renderer, mesh, material, points));
        }
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        foreach (var (holder, renderer, mesh, material, points) in found)
        {
            var skinned = new Mesh(mesh.Name + " (coloured)")
            {
                Vertices = mesh.Vertices,
                Normals = mesh.Normals,
                TextureCoordinates = points.Select(p => (new Vector2(p.X, p.Y) - min) / size).ToArray(),
                Triangles = mesh.Triangles,
            };
            skinned.RecalculateBounds();
            if (!_skins.ContainsKey(material))
            {
                // The skin keeps its own pixels: the texture's processor-side copy may be let go once it is on the GPU.
                var pixels = new ImageData(_cropWidth, _cropHeight);
                var texture = new Texture2D(pixels, $"{Figure.Name} colouring");
                _skins[material] = (new Material(material) { Name = material.Name + " (coloured)", Color = Color4.White, MainTexture = texture }, texture, pixels);
            }
            _parts.Add((holder, renderer, mesh, skinned, material));
        }
    }

    private static bool Skinnable(Color4 c)
    {
        var luma = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return luma is >= DarkestSkinnable and <= LightestSkinnable;
    }

    /// <summary>
    /// For each texel of the crop, the texel whose colour it shows: itself inside the drawn outline, else the nearest
    /// one inside (the outside is the bare paper reached from the crop's border without crossing a printed line).
    /// </summary>
    private int[] NearestInside(IReadOnlyList<bool> ink)
    {
        int w = _cropWidth, h = _cropHeight, n = w * h;
        bool Ink(int i) => ink[(_cropY + i / w) * _pageWidth + _cropX + i % w];
        var outside = new bool[n];
        var queue = new Queue<int>();
        for (var x = 0; x < w; x++)
        {
            Seed(x);
            Seed((h - 1) * w + x);
        }
        for (var y = 0; y < h; y++)
        {
            Seed(y * w);
            Seed(y * w + w - 1);
        }
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            foreach (var j in Neighbours(i, w, h)) Seed(j);
        }

        var nearest = new int[n];
        Array.Fill(nearest, -1);
        for (var i = 0; i < n; i++)
        {
            if (outside[i]) continue;
            nearest[i] = i;
            queue.Enqueue(i);
        }
        // No inside at all (the region missed the drawing): every texel shows itself.
        if (queue.Count == 0) return Enumerable.Range(0, n).ToArray();
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            foreach (var j in Neighbours(i, w, h))
            {
                if (nearest[j] >= 0) continue;
                nearest[j] = nearest[i];
                queue.Enqueue(j);
            }
        }
        return nearest;

        void Seed(int i)
        {
            if (outside[i] || Ink(i)) return;
            outside[i] = true;
            queue.Enqueue(i);
        }
    }

    private static IEnumerable<int> Neighbours(int i, int w, int h)
    {
        int x = i % w, y = i / w;
        if (x > 0) yield return i - 1;
        if (x < w - 1) yield return i + 1;
        if (y > 0) yield return i - w;
        if (y < h - 1) yield return i + w;
    }
}
