using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A printed page the virtual desk can show: its picture, its physical width and its virtual buttons. The picture
/// may be read only when the desk first shows the page, so a book's pages are not all decoded to lay one.
/// </summary>
public sealed class VirtualDeskPage
{
    private readonly Func<ImageData>? _read;
    private ImageData? _image;

    public VirtualDeskPage(ImageData image, double widthMetres, IReadOnlyList<VirtualButtonRegion> buttons)
    {
        _image = image ?? throw new ArgumentNullException(nameof(image));
        Source = image;
        (PictureWidth, PictureHeight, WidthMetres, Buttons) = (image.Width, image.Height, widthMetres, buttons);
    }

    /// <summary>A page without virtual buttons.</summary>
    public VirtualDeskPage(ImageData image, double widthMetres) : this(image, widthMetres, []) { }

    /// <summary>A page whose picture (of the given size) is read when first needed; <paramref name="source"/> names it for comparisons.</summary>
    public VirtualDeskPage(object source, int pictureWidth, int pictureHeight, Func<ImageData> read, double widthMetres, IReadOnlyList<VirtualButtonRegion> buttons)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        _read = read ?? throw new ArgumentNullException(nameof(read));
        (PictureWidth, PictureHeight, WidthMetres, Buttons) = (pictureWidth, pictureHeight, widthMetres, buttons);
    }

    /// <summary>The same page showing another picture (the page coloured in).</summary>
    public VirtualDeskPage WithImage(ImageData image) => new(image, WidthMetres, Buttons);

    /// <summary>The page's picture, read on first use.</summary>
    public ImageData Image => _image ??= _read!();

    /// <summary>What the picture comes from (the pixels or the texture): two pages of one source show the same picture.</summary>
    public object Source { get; }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    public double WidthMetres { get; }

    public IReadOnlyList<VirtualButtonRegion> Buttons { get; }
}
