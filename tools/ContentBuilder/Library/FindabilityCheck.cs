using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.ContentBuilder.Library;

/// <summary>Warns, while the library is built, about printed pages the tracker will find hard (see <see cref="PageFindability"/>).</summary>
internal static class FindabilityCheck
{
    /// <summary>The reports of every page of the book, judged against the book's other pages, as the app registers them.</summary>
    public static IReadOnlyList<PageFindabilityReport> Run(LibraryFolder library, string label, int pageCount)
    {
        var paths = new LibraryPaths(label);
        var pages = Enumerable.Range(0, pageCount)
            .Select(i => ($"{label}/page{i + 1:00}", ImageDecoder.Load(library.FullPath(paths.PageImage(i)))))
            .ToList();
        return PageFindability.Assess(pages);
    }
}
