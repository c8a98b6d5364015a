using System.Diagnostics;
using System.Text;
using Quillora.ContentBuilder.Documents;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder;

/// <summary>Generates the raw assets of the demo library from the book sources; the same sources always give the same bytes.</summary>
public static class AssetGenerator
{
    /// <summary>
    /// Short address of the demo viewer on the content server; the server redirects it to a profile address with
    /// ?p=PAYLOAD. Printed alone (a path starting with "/"), it names that address on the app's own content server.
    /// </summary>
    public const string DemoViewerPath = "/v/demo";

    /// <summary>Library path of the demo viewer's payload.</summary>
    public const string DemoViewerPayload = "viewers/demo.txt";

    /// <summary>Library path of the printable demo viewer card.</summary>
    public const string DemoViewerCard = "cards/viewer-demo.png";

    /// <summary>Library path of the demo book's PDF.</summary>
    public const string DemoPdf = "PDFIAP/Demo-Quillora.pdf";

    /// <summary>Builds every asset of the selected books, plus the demo PDF, viewer payload and card, into outputFolder.</summary>
    public static LibraryResult GenerateAll(string outputFolder, AssetOptions options)
    {
        ExternalTool.RequireInstalled("espeak-ng", "sox", "ffmpeg");
        var clock = Stopwatch.StartNew();
        var books = Select(BookSourceReader.ReadAll(options.SourceFolder), options.Labels);
        // Check every layout before any slow work, so a book that breaks its manager's offsets fails at once.
        foreach (var book in books)
        {
            PackLayout.For(book);
        }
        var library = LibraryFolder.Prepare(outputFolder);
        var scratch = Directory.CreateTempSubdirectory("quillora-assets-");
        try
        {
            using var text = new TextPainter(options.FontPath);
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Parallelism) };
            var writer = new BookAssetWriter(library, text, scratch.FullName, parallel);
            var manifests = new BookManifest[books.Count];
            Parallel.For(0, books.Count, parallel, i =>
            {
                manifests[i] = writer.Write(books[i]);
                options.Log?.WriteLine($"{books[i].Label}: {books[i].Pages.Count} pages");
                foreach (var report in FindabilityCheck.Run(library, books[i].Label, books[i].Pages.Count))
                    if (report.Warning is not null) options.Log?.WriteLine("warning: " + report.Warning);
            });
            WriteDemoBook(library, text, books);
            WriteViewer(library, text, options.BaseUrl);
            var files = manifests.SelectMany(m => m.Files())
                .Concat([DemoPdf, DemoViewerPayload, DemoViewerCard])
                .Order(StringComparer.Ordinal)
                .ToList();
            options.Log?.WriteLine($"{files.Count} files in {clock.Elapsed.TotalSeconds:0.0} s");
            return new LibraryResult(library.Root, manifests, files);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static List<BookSource> Select(IReadOnlyList<BookSource> books, IReadOnlyCollection<string>? labels)
    {
        if (labels is null || labels.Count == 0)
        {
            return [.. books];
        }
        var unknown = labels.Where(l => books.All(b => b.Label != l)).ToList();
        if (unknown.Count > 0)
        {
            throw new ArgumentException($"no book source for {string.Join(", ", unknown)}");
        }
        return books.Where(b => labels.Contains(b.Label)).ToList();
    }

    private static void WriteDemoBook(LibraryFolder library, TextPainter text, IReadOnlyList<BookSource> books)
    {
        // The demo book shows the cover of every book of the series, in label order.
        var illustrator = new PageIllustrator(text);
        var pages = books.Select(book =>
        {
            using var cover = illustrator.DrawCover(book, Language.En);
            return new PdfPage(ImageFiles.Jpeg(cover, ImageFiles.PdfJpegQuality), PageIllustrator.Width, PageIllustrator.Height);
        }).ToList();
        library.Write(DemoPdf, PdfWriter.Write("Quillora demo book", pages));
    }

    private static void WriteViewer(LibraryFolder library, TextPainter text, string? baseUrl)
    {
        library.Write(DemoViewerPayload, Encoding.ASCII.GetBytes(ViewerPayload.Demo()));
        var address = baseUrl is null ? DemoViewerPath : baseUrl.TrimEnd('/') + DemoViewerPath;
        using var card = new QrCardMaker(text).Draw(address, "Quillora demo viewer");
        library.Write(DemoViewerCard, ImageFiles.Png(card));
    }
}
