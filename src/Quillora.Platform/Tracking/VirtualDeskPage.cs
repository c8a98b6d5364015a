using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>A printed page the virtual desk can show: its picture, its physical width and its virtual buttons.</summary>
public sealed record VirtualDeskPage(ImageData Image, double WidthMetres, IReadOnlyList<VirtualButtonRegion> Buttons)
{
    /// <summary>A page without virtual buttons.</summary>
    public VirtualDeskPage(ImageData image, double widthMetres) : this(image, widthMetres, []) { }
}
