using System.Buffers.Binary;

namespace Quillora.Platform.Media;

/// <summary>
/// Checks a PNG's chunk sequence and every chunk's CRC without decoding it, so damage anywhere in the file is
/// found before its pixels are needed.
/// </summary>
internal static class PngChunks
{
    /// <summary>The eight signature bytes every PNG starts with.</summary>
    private const int SignatureSize = 8;

    /// <summary>Length, type and CRC around each chunk's data.</summary>
    private const int Framing = 12;

    /// <summary>Null when the chunks from the signature to IEND all fit and match their CRCs; else the reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (!MediaSniffer.IsPng(data)) return "no PNG signature";
        var offset = SignatureSize;
        while (true)
        {
            if (data.Length - offset < Framing) return "PNG ends before its end chunk";
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            if (length > (uint)(data.Length - offset - Framing)) return $"PNG chunk at byte {offset} runs past the end of the file";
            var typeAndData = data.Slice(offset + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(offset + 8 + (int)length)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(typeAndData) != stored) return $"PNG chunk \"{System.Text.Encoding.ASCII.GetString(typeAndData[..4])}\" at byte {offset} fails its CRC";
            offset += Framing + (int)length;
            if (typeAndData.StartsWith("IEND"u8)) return null;
        }
    }
}
