/*
 * Checks which web addresses the content code hands to the engine's URL opener. The PDF tests turn
 * a book label into an address under a base URL, and the link test passes raw strings to a click
 * handler. Both read the result from the opener's recorded list.
 */
using Quillora.Content;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

public sealed class BookPdfTests
{
    /// <summary>
    /// Labels and file names differ, so "Sheperd" has to yield "Shepherd+and+the+wolf.pdf"; the
    /// plus signs must survive unchanged in AbsoluteUri.
    /// </summary>
    [Theory]
    [InlineData("Birds", "https://books.example/PDFIAP/coloring+book+Birds+.pdf")]
    [InlineData("Sindrella", "https://books.example/PDFIAP/Cindrella.pdf")]
    [InlineData("Sheperd", "https://books.example/PDFIAP/Shepherd+and+the+wolf.pdf")]
    [InlineData("Lion", "https://books.example/PDFIAP/The+lion+and+mouse.pdf")]
    public void Each_book_opens_the_path_of_the_table_on_the_pdf_base(string book, string expected)
    {
        using var app = new TestApp();
        app.Engine.ContentAddresses().PdfBase = new Uri("https://books.example/");
        app.Engine.CreateObject("pdf").Add<BookPdf>().OpenBookPdf(book);
        Assert.Equal(expected, Assert.Single(app.Engine.UrlOpener().Opened).AbsoluteUri);
    }

    [Fact]
    public void Every_book_label_has_a_pdf()
    {
        foreach (var label in new[] { "Rabbit", "Lion", "Wind", "Aladdin", "Sindrella", "Sheperd", "Sirene", "SleepingBeauty", "SnowWhite", "3Pigs", "BootedCat", "Fox", "Sea", "Land", "Birds" })
            Assert.NotNull(BookPdf.AddressOf(new Uri("http://127.0.0.1:1/"), label));
    }

    [Fact]
    public void Only_web_addresses_are_opened()
    {
        using var app = new TestApp();
        var links = app.Engine.CreateObject("links").Add<DownloadURL>();
        links.OnClickOpenURL("file:///etc/passwd");
        links.OnClickOpenURL("; rm -rf /");
        links.OnClickOpenURL("https://example.org/a b");
        // Comparing the whole list also proves the first two strings were dropped, while the space
        // in the third is escaped to %20.
        Assert.Equal(new[] { "https://example.org/a%20b" }, app.Engine.UrlOpener().Opened.Select(u => u.AbsoluteUri));
    }
}
