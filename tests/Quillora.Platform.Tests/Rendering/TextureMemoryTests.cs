/*
 * Checks when a texture may drop its decoded pixels. FromFile builds one over PNG bytes that can
 * be decoded again, and PixelsUploaded, called directly here, tells it that the upload is done.
 * Pixels decodes and keeps the result, while ReadPixels decodes without keeping it.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tests.Rendering;

/// <summary>Decoded pixels of pack textures go once uploaded; what cannot be decoded again stays.</summary>
public sealed class TextureMemoryTests
{
    private static ImageData Picture()
    {
        var image = new ImageData(8, 4);
        for (var i = 0; i < image.Rgba.Length; i++) image.Rgba[i] = (byte)(i * 7);
        return image;
    }

    /// <summary>
    /// The PNG is encoded in memory, so no file on disk is needed.
    /// </summary>
    private static Texture2D FromFile() => new(DeferredImage.Open(ImageEncoder.EncodePng(Picture()), "picture.png"), "tex-picture");

    [Fact]
    public void A_pack_texture_lets_its_pixels_go_after_upload_and_decodes_them_again_when_read()
    {
        var texture = FromFile();
        // Copied, so the comparison does not rest on a buffer the texture lets go.
        var before = texture.Pixels.Rgba.ToArray();
        texture.PixelsUploaded();
        Assert.False(texture.IsDecoded);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(before, texture.Pixels.Rgba);
    }

    [Fact]
    public void Pixels_read_for_a_reader_that_holds_them_are_not_kept_by_the_texture_until_it_decodes_for_itself()
    {
        var texture = FromFile();
        var read = texture.ReadPixels();
        Assert.False(texture.IsDecoded);
        Assert.Equal(Picture().Rgba, read.Rgba);
        var drawn = texture.Pixels;
        Assert.True(texture.IsDecoded);
        // Once the texture holds pixels, ReadPixels hands those out and does not decode again.
        Assert.Same(drawn, texture.ReadPixels());
    }

    public static TheoryData<string> Kept => ["made from pixels", "kept", "replaced", "changed in place"];

    [Theory]
    [MemberData(nameof(Kept))]
    public void Pixels_that_exist_nowhere_else_or_are_wanted_stay_after_upload(string how)
    {
        var texture = how == "made from pixels" ? new Texture2D(Picture()) : FromFile();
        var pixels = texture.Pixels;
        // "made from pixels" has no case: with no encoded source, it must keep them without being
        // told.
        switch (how)
        {
            case "kept": texture.KeepPixels = true; break;
            case "replaced": texture.SetPixels(pixels = Picture()); break;
            // MarkChanged has to follow the edit and precede the upload, or decoding again would
            // bring back the old byte 0.
            case "changed in place": pixels.Rgba[0] = 1; texture.MarkChanged(); break;
        }
        texture.PixelsUploaded();
        Assert.True(texture.IsDecoded);
        Assert.Same(pixels, texture.Pixels);
    }
}
