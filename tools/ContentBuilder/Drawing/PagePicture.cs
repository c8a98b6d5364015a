using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>A drawn page and the printed regions that the app needs to know about.</summary>
public sealed class PagePicture(SKBitmap bitmap, IReadOnlyList<PageRegion> buttons, PageRegion? videoScreen, IReadOnlyList<PageRegion> figures) : IDisposable
{
    /// <summary>The page's pixels.</summary>
    public SKBitmap Bitmap { get; } = bitmap;

    /// <summary>Virtual buttons printed on the page.</summary>
    public IReadOnlyList<PageRegion> Buttons { get; } = buttons;

    /// <summary>The printed screen on which the page's video plays, if any.</summary>
    public PageRegion? VideoScreen { get; } = videoScreen;

    /// <summary>Where each figure is drawn (named by its kind), in the order of the page's figures.</summary>
    public IReadOnlyList<PageRegion> Figures { get; } = figures;

    /// <summary>Releases the pixels.</summary>
    public void Dispose() => Bitmap.Dispose();
}
