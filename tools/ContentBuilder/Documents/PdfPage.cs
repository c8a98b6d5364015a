namespace Quillora.ContentBuilder.Documents;

/// <summary>One PDF page: a JPEG picture and its pixel size.</summary>
public sealed record PdfPage(byte[] Jpeg, int Width, int Height);
