using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Opens a book's PDF edition: the PDF base address followed by the book's path, through the URL opener.</summary>
public sealed class BookPdf : Component
{
    /// <summary>The server's file names as they stand (a "+" is a space).</summary>
    public static readonly IReadOnlyDictionary<string, string> Paths = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Sea"] = "/PDFIAP/coloring+book+Sea+Animals.pdf",
        ["Land"] = "/PDFIAP/coloring+book+Wild+Animals.pdf",
        ["Birds"] = "/PDFIAP/coloring+book+Birds+.pdf",
        ["Lion"] = "/PDFIAP/The+lion+and+mouse.pdf",
        ["Rabbit"] = "/PDFIAP/The+hare+and+the+turtle.pdf",
        ["Wind"] = "/PDFIAP/The+wind+and+the+sun.pdf",
        ["Aladdin"] = "/PDFIAP/Aladdin.pdf",
        ["Sindrella"] = "/PDFIAP/Cindrella.pdf",
        ["SnowWhite"] = "/PDFIAP/Snow+white.pdf",
        ["3Pigs"] = "/PDFIAP/Three+pigs.pdf",
        ["SleepingBeauty"] = "/PDFIAP/Sleeping+Beauty.pdf",
        ["BootedCat"] = "/PDFIAP/Booted+cat.pdf",
        ["Fox"] = "/PDFIAP/The+fox+And+The+Wolf.pdf",
        ["Sheperd"] = "/PDFIAP/Shepherd+and+the+wolf.pdf",
        ["Sirene"] = "/PDFIAP/Little+Mermaid.pdf",
        [DemoBook] = "/PDFIAP/Demo-Quillora.pdf",
    };

    /// <summary>The key of the demo book in <see cref="Paths"/>.</summary>
    public const string DemoBook = "Demo";

    /// <summary>The full address of a book's PDF, or null for a book without one.</summary>
    public static string? AddressOf(Uri pdfBase, string book) =>
        Paths.TryGetValue(book, out var path) ? pdfBase.GetLeftPart(UriPartial.Authority) + pdfBase.AbsolutePath.TrimEnd('/') + path : null;

    /// <summary>Opens the PDF of a book given by its content label.</summary>
    public void OpenBookPdf(string book)
    {
        var address = AddressOf(Engine.ContentAddresses().PdfBase, book);
        if (address is null)
        {
            Log.Warning($"there is no PDF for the book \"{book}\"");
            return;
        }
        Engine.UrlOpener().Open(address);
    }
}
