/*
 * Tests dressing a 3D figure in the colours of a child's drawing, and storing those colours on
 * disk. The skin tests photograph a synthetic ColouredPage, run it through PageColourCapture and
 * give the result to a FigureSkin built for one box of the page; the outcome is read from the
 * renderer's material and from the pixels the skin made for the body. The store test needs no
 * figure and works in a temporary folder, which Dispose deletes after each test.
 */
using System.Numerics;
using Quillora.Platform.Colouring;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tests.Colouring;

public sealed class FigureSkinTests : IDisposable
{
    private static readonly ImageData Printed = ColouredPage.Printed();
    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-colouring-").FullName;

    /// <summary>A figure of two parts: a body (orange) over the whole drawing and an eye (black) that keeps its colour.</summary>
    private (SceneObject Figure, Material Body, Material Eye) Fish()
    {
        var root = _engine.CreateObject("fish");
        var body = _engine.CreateObject("body", root);
        var bodyMaterial = new Material(ShaderRegistry.FindByName(ShaderRegistry.Lit)!, "fish") { Color = new Color4(0.95f, 0.55f, 0.1f) };
        body.Add<MeshHolder>().Mesh = Quad(new Vector3(-1, 0, 0), new Vector3(1, 1.2f, 0));
        body.Add<MeshRenderer>().Material = bodyMaterial;
        var eye = _engine.CreateObject("eye", root);
        var eyeMaterial = new Material(ShaderRegistry.FindByName(ShaderRegistry.Lit)!, "eye") { Color = new Color4(0.05f, 0.05f, 0.05f) };
        eye.Add<MeshHolder>().Mesh = Quad(new Vector3(0.7f, 0.8f, 0.1f), new Vector3(0.8f, 0.9f, 0.1f));
        eye.Add<MeshRenderer>().Material = eyeMaterial;
        return (root, bodyMaterial, eyeMaterial);
    }

    /// <summary>
    /// Builds a flat rectangle from two triangles that share the diagonal from vertex 0 to 2. It
    /// sets no texture coordinates, and the bounds are recalculated last because they depend on the
    /// vertices.
    /// </summary>
    private static Mesh Quad(Vector3 min, Vector3 max)
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void The_figure_wears_the_colours_of_its_drawing_keeps_its_eyes_and_gives_them_back_on_start_again()
    {
        var capture = new PageColourCapture(Printed);
        var painted = ColouredPage.Painted(Printed);
        var colours = capture.Capture(ColouredPage.Photograph(painted, ColouredPage.Homography(), (1, 0.85, 0.6)), ColouredPage.Homography());
        var (figure, body, eye) = Fish();

        // The region is in page fractions: the box from 40, 60 to 200, 250 on a 400 × 566 page
        // starts at 0.1, 0.106 and measures 0.4 by 0.336.
        var skin = new FigureSkin(figure, ColouredPage.Region(ColouredPage.Coloured), capture);
        skin.Apply(colours);

        Assert.Equal(1, skin.SkinnedParts);
        var renderer = figure.FindChild("body")!.Get<MeshRenderer>()!;
        Assert.Same(skin.TextureFor(body), renderer.Material!.MainTexture);
        Assert.Equal(Color4.White, renderer.Material.Color);
        Assert.Same(eye, figure.FindChild("eye")!.Get<MeshRenderer>()!.Material);
        // The middle of the body maps to the middle of the drawing: the child's blue.
        var pixels = skin.PixelsFor(body)!;
        // Byte offset of a texel half way across and a quarter of the way through the rows, at
        // four bytes each; in a 256 × 256 picture that is (64 · 256 + 128) · 4 = 66048.
        var centre = ((pixels.Height / 4) * pixels.Width + pixels.Width / 2) * 4;
        var read = (pixels.Rgba[centre], pixels.Rgba[centre + 1], pixels.Rgba[centre + 2]);
        Assert.True(PageColourCaptureTests.ColourDistance(read, ColouredPage.Blue) < 0.15, $"the body shows {read}");

        skin.Undress();
        Assert.Same(body, renderer.Material);
    }

    [Fact]
    public void A_bare_drawing_leaves_a_light_shade_of_the_figure_never_black()
    {
        var capture = new PageColourCapture(Printed);
        var colours = capture.Capture(ColouredPage.Photograph(Printed, ColouredPage.Homography(), (1, 1, 1)), ColouredPage.Homography());
        var (figure, body, _) = Fish();

        var skin = new FigureSkin(figure, ColouredPage.Region(ColouredPage.Bare), capture);
        skin.Apply(colours);

        var pixels = skin.PixelsFor(body)!.Rgba;
        var w = skin.PixelsFor(body)!.Width;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The body's orange is about 242, 140, 26 in bytes, and the limits ask for a paler
            // tone of it; half way to white, for example, would be 249, 198, 140. Every texel is
            // checked, so a black outline showing through would fail.
            Assert.True(pixels[i] >= 230, $"texel {i / 4 % w},{i / 4 / w} of {w} reads {pixels[i]},{pixels[i + 1]},{pixels[i + 2]}");
            Assert.InRange(pixels[i + 1], 170, 230);
            Assert.InRange(pixels[i + 2], 120, 160);
        }
    }

    [Fact]
    public void Colours_are_kept_per_page_and_names_from_packs_never_leave_the_folder()
    {
        var store = new ColouringStore(new DataFolder(_folder));
        var colours = new ImageData(4, 4);
        colours.Rgba[0] = 200;

        Assert.True(store.Save("Sea", "page02", colours));
        Assert.Equal(200, store.Load("Sea", "page02")!.Rgba[0]);
        Assert.True(File.Exists(Path.Combine(_folder, "colouring", "Sea", "page02.png")));
        store.Clear("Sea", "page02");
        Assert.Null(store.Load("Sea", "page02"));

        // Save must answer false and Load null, without throwing. From colouring/Sea the page
        // ../../catalog would climb to the data folder itself.
        foreach (var (pack, page) in new[] { ("..", "x"), ("Sea", "../../catalog"), ("Sea/..", "a"), ("", "a") })
        {
            Assert.False(store.Save(pack, page, colours));
            Assert.Null(store.Load(pack, page));
        }
        // WriteAllText does not create folders, so this relies on the Sea folder from the earlier
        // Save still being there after Clear.
        File.WriteAllText(Path.Combine(_folder, "colouring", "Sea", "page03.png"), "not a picture");
        Assert.Null(store.Load("Sea", "page03"));
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
