using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.VisualTests;

/// <summary>
/// Three quads side by side, each showing a picture whose top half and bottom half differ: an unlit picture, the same
/// picture lit, and a picture replaced every frame after its first upload at the same size (as the camera picture
/// is). Whichever way the window stores pictures on the card, each must come out the right way up.
/// </summary>
public static class PictureOrientationScene
{
    public static readonly Color4 Top = new(0.9f, 0.1f, 0.1f, 1);
    public static readonly Color4 Bottom = new(0.1f, 0.1f, 0.9f, 1);
    public static readonly Color4 ReplacedTop = new(0.1f, 0.85f, 0.1f, 1);
    public static readonly Color4 ReplacedBottom = new(0.85f, 0.1f, 0.85f, 1);

    /// <summary>The quads' centres along x, at 3 units in front of a 60° camera.</summary>
    public static readonly float[] Columns = [-1.2f, 0, 1.2f];

    public static bool Build(GameEngine engine)
    {
        var camera = engine.CreateObject("Camera").Add<Camera>();
        camera.BackgroundColor = Color4.Black;
        camera.ProjectionMatrix = EngineMatrix.Perspective(60, 640f / 360f, 0.1f, 100f);

        var picture = new Texture2D(Halves(64, 64, Top, Bottom), "halves");
        Quad(engine, "Unlit", Columns[0], ShaderRegistry.UnlitTexture, picture);
        Quad(engine, "Lit", Columns[1], ShaderRegistry.Lit, picture);
        // Starts grey, then is replaced by its halves every frame, through the backend's update of a known texture.
        var replaced = new Texture2D(Halves(64, 64, new Color4(0.5f, 0.5f, 0.5f, 1), new Color4(0.5f, 0.5f, 0.5f, 1)), "replaced");
        Quad(engine, "Replaced", Columns[2], ShaderRegistry.UnlitTexture, replaced).Owner.Add<PictureReplacer>().Texture = replaced;
        return true;
    }

    private static MeshRenderer Quad(GameEngine engine, string name, float x, string shader, Texture2D texture)
    {
        var quad = PrimitiveObjects.Create(engine, PrimitiveShape.Quad, name);
        quad.Placement.Position = new Vector3(x, 0, 3);
        var renderer = quad.Get<MeshRenderer>()!;
        renderer.Material = Material.WithShader(shader, name);
        renderer.Material.MainTexture = texture;
        return renderer;
    }

    /// <summary>A picture (row 0 at the top) whose upper half is one colour and lower half another.</summary>
    public static ImageData Halves(int width, int height, Color4 top, Color4 bottom)
    {
        var image = new ImageData(width, height);
        for (var y = 0; y < height; y++)
        {
            var (r, g, b, a) = (y < height / 2 ? top : bottom).ToBytes();
            for (var x = 0; x < width; x++)
            {
                var i = y * image.Stride + x * 4;
                (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]) = (r, g, b, a);
            }
        }
        return image;
    }

    /// <summary>Replaces its texture's pixels every frame after the first, as the camera picture is.</summary>
    public sealed class PictureReplacer : Component
    {
        public Texture2D? Texture { get; set; }

        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames > 2) Texture?.SetPixels(Halves(64, 64, ReplacedTop, ReplacedBottom));
        }
    }
}
