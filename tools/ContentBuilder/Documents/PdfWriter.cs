using System.Globalization;
using System.Text;

namespace Quillora.ContentBuilder.Documents;

/// <summary>Writes a minimal PDF 1.4 whose pages are full-page JPEG pictures; no dates or ids, so equal pages give equal bytes.</summary>
public static class PdfWriter
{
    // A4 in points: the pages have A-series proportions.
    private const int PageWidth = 595;
    private const int PageHeight = 842;

    /// <summary>The PDF bytes of a document.</summary>
    public static byte[] Write(string title, IReadOnlyList<PdfPage> pages)
    {
        var output = new MemoryStream();
        var offsets = new List<long>();
        void Text(string s) => output.Write(Encoding.ASCII.GetBytes(s));
        void Begin(int number)
        {
            while (offsets.Count < number)
            {
                offsets.Add(0);
            }
            offsets[number - 1] = output.Position;
            Text($"{number} 0 obj\n");
        }

        // The second line's high bytes tell file tools that the file holds binary data.
        Text("%PDF-1.4\n%");
        output.Write([0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n']);
        // Object numbers: 1 catalogue, 2 page tree, 3 information, then three per page.
        var kids = string.Join(' ', Enumerable.Range(0, pages.Count).Select(i => $"{4 + 3 * i} 0 R"));
        Begin(1);
        Text("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin(2);
        Text($"<< /Type /Pages /Kids [{kids}] /Count {pages.Count} >>\nendobj\n");
        Begin(3);
        Text($"<< /Title ({Escape(title)}) /Producer (Quillora content builder) >>\nendobj\n");
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            var pageObject = 4 + 3 * i;
            Begin(pageObject);
            Text($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PageWidth} {PageHeight}] /Resources << /XObject << /Im0 {pageObject + 2} 0 R >> >> /Contents {pageObject + 1} 0 R >>\nendobj\n");
            var content = $"q {PageWidth} 0 0 {PageHeight} 0 0 cm /Im0 Do Q\n";
            Begin(pageObject + 1);
            Text($"<< /Length {content.Length} >>\nstream\n{content}endstream\nendobj\n");
            Begin(pageObject + 2);
            Text($"<< /Type /XObject /Subtype /Image /Width {page.Width} /Height {page.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length {page.Jpeg.Length} >>\nstream\n");
            output.Write(page.Jpeg);
            Text("\nendstream\nendobj\n");
        }
        var xref = output.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            Text(offset.ToString("D10", CultureInfo.InvariantCulture) + " 00000 n \n");
        }
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R /Info 3 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return output.ToArray();
    }

    private static string Escape(string text)
    {
        var ascii = new StringBuilder();
        foreach (var c in text)
        {
            // Titles are written in PDFDocEncoding's ASCII part; anything else becomes '?'.
            ascii.Append(c switch
            {
                '(' or ')' or '\\' => "\\" + c,
                >= ' ' and <= '~' => c.ToString(),
                _ => "?",
            });
        }
        return ascii.ToString();
    }
}
