/*
 * Tests the reading of book sources, from a small valid sample to the committed books. Each
 * failure case alters the sample text, writes it to a temporary folder and expects an
 * InvalidDataException that names both the file and the fault. xUnit creates a new instance for
 * each case, so the cases share no folder, and Dispose deletes each one afterwards.
 */
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;

namespace ContentBuilder.Tests;

public sealed class BookSourceReaderTests : IDisposable
{
    /// <summary>
    /// The failure cases search this text literally, spacing included. If a search string no longer
    /// matched, the source would stay valid and its case would fail for want of an exception.
    /// </summary>
    private const string Good = """
        { "label": "Demo", "kind": "story", "pdfFile": "Demo.pdf",
          "title": { "en": "T", "fr": "T", "ar": "ت" },
          "palette": ["#112233", "#445566", "#778899", "#AABBCC"], "motif": "dots",
          "pages": [ { "figures": ["lion"], "text": { "en": "a", "fr": "b", "ar": "ج" } } ] }
        """;

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillora-sources-");

    [Fact]
    public void A_wellformed_source_reads()
    {
        var book = BookSourceReader.Read(Write("Demo", Good));
        Assert.Equal(("Demo", BookKind.Story, 1), (book.Label, book.Kind, book.Pages.Count));
    }

    /// <summary>
    /// Each case gives the text to find, its replacement and a piece of the expected message.
    /// Dropping "#112233" leaves three colours, which is refused; the Arabic case matches the
    /// page's letter and not the title's, hence "page 1".
    /// </summary>
    [Theory]
    [InlineData("\"label\": \"Demo\"", "\"label\": \"Other\"", "differs from the file name")]
    [InlineData("\"lion\"", "\"dragon\"", "unknown figure \"dragon\"")]
    [InlineData("\"motif\": \"dots\"", "\"motif\": \"plaid\"", "unknown motif")]
    [InlineData("\"Demo.pdf\"", "\"../Demo.pdf\"", "plain file name")]
    [InlineData("\"#112233\", ", "", "palette")]
    [InlineData("\"ar\": \"ج\"", "\"ar\": \"\"", "page 1: text needs en, fr and ar")]
    [InlineData("\"motif\": \"dots\",", "\"motif\": \"dots\", \"colour\": 3,", "colour")]
    [InlineData("\"pages\": [", "\"pages\": [ 7, ", "Demo.json")]
    public void A_faulty_source_fails_with_its_file_and_fault(string find, string replace, string expected)
    {
        var path = Write("Demo", Good.Replace(find, replace));
        var error = Assert.Throws<InvalidDataException>(() => BookSourceReader.Read(path));
        Assert.Contains("Demo.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_committed_sources_name_the_fifteen_books_with_their_pdf_files()
    {
        var books = BookSourceReader.ReadAll(Path.Combine(Quillora.ContentBuilder.RepositoryRoot.Find(), "content", "books"));
        // The order counts too: ReadAll must return the books in this sequence.
        Assert.Equal(
            ["3Pigs", "Aladdin", "Birds", "BootedCat", "Fox", "Land", "Lion", "Rabbit", "Sea", "Sheperd", "Sindrella", "Sirene", "SleepingBeauty", "SnowWhite", "Wind"],
            books.Select(b => b.Label));
        // Label and PDF name can be spelled differently, so neither can be derived from the other.
        Assert.Equal("Cindrella.pdf", books.Single(b => b.Label == "Sindrella").PdfFile);
        Assert.Equal("coloring+book+Birds+.pdf", books.Single(b => b.Label == "Birds").PdfFile);
        Assert.All(books.Where(b => b.Kind == BookKind.Colouring), b => Assert.Equal(3, b.Videos.Count));
        Assert.All(books, b => Assert.True(MotifPainter.IsKnown(b.Motif)));
    }

    public void Dispose() => _folder.Delete(recursive: true);

    private string Write(string name, string json)
    {
        var path = Path.Combine(_folder.FullName, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }
}
