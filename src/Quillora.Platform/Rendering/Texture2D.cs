using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Rendering;

/// <summary>An image texture: <see cref="ImageData"/> pixels (row 0 at the top) kept on the CPU, uploaded by the backend.</summary>
public sealed class Texture2D : Texture
{
    private ImageData _pixels;

    public Texture2D(ImageData pixels, string name = "")
    {
        _pixels = pixels ?? throw new ArgumentNullException(nameof(pixels));
        Name = name;
    }

    /// <summary>A texture of one colour.</summary>
    public Texture2D(int width, int height, Color4 fill, string name = "") : this(Filled(width, height, fill), name)
    {
    }

    public override int Width => _pixels.Width;

    public override int Height => _pixels.Height;

    /// <summary>The pixels; after changing them in place call <see cref="MarkChanged"/>.</summary>
    public ImageData Pixels => _pixels;

    /// <summary>Replaces the pixels (the size may change); the backend uploads them before the next draw.</summary>
    public void SetPixels(ImageData pixels)
    {
        _pixels = pixels ?? throw new ArgumentNullException(nameof(pixels));
        Revision++;
    }

    /// <summary>Tells the backend that <see cref="Pixels"/> were changed in place.</summary>
    public void MarkChanged() => Revision++;

    /// <summary>
    /// Loads a PNG or JPEG file; a missing or damaged file is logged with its name and gives null, so the caller
    /// goes on without the texture.
    /// </summary>
    public static Texture2D? TryLoad(string path)
    {
        try
        {
            return new Texture2D(ImageDecoder.Load(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (MediaLoadException e)
        {
            Log.Error($"texture not loaded: {e.Message}");
            return null;
        }
    }

    private static ImageData Filled(int width, int height, Color4 fill)
    {
        var image = new ImageData(width, height);
        var (r, g, b, a) = fill.ToBytes();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            image.Rgba[i] = r;
            image.Rgba[i + 1] = g;
            image.Rgba[i + 2] = b;
            image.Rgba[i + 3] = a;
        }
        return image;
    }
}
