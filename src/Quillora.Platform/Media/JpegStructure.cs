namespace Quillora.Platform.Media;

/// <summary>
/// Walks a JPEG's marker segments up to its frame header before the stb decoder sees it: the decoder
/// spins forever on a header that runs past the end of the data, so a file whose segments do not fit is refused here.
/// </summary>
internal static class JpegStructure
{
    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    /// <summary>Null when the segments up to and including the frame header fit in the data and the scan that follows begins in it; else the reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != Marker || data[1] != StartOfImage) return "no JPEG start marker";
        var offset = 2;
        var haveFrame = false;
        while (true)
        {
            if (offset >= data.Length) return "JPEG ends inside its header";
            if (data[offset] != Marker) return $"JPEG header is broken at byte {offset}";
            while (offset < data.Length && data[offset] == Marker) offset++; // fill bytes
            if (offset >= data.Length) return "JPEG ends inside its header";
            var kind = data[offset++];
            if (kind == StartOfImage || kind == 0x01 || kind is >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (kind == EndOfImage) return "JPEG has no picture before its end marker";
            if (offset + 2 > data.Length) return "JPEG ends inside its header";
            var length = data[offset] << 8 | data[offset + 1];
            if (length < 2 || offset + length > data.Length) return "JPEG header segment runs past the end of the data";
            if (IsFrameHeader(kind)) haveFrame = true;
            offset += length;
            if (kind == StartOfScan)
                return haveFrame && offset < data.Length ? null : "JPEG scan comes without a frame header or without data";
        }
    }

    /// <summary>Start-of-frame markers C0..CF, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic conditioning).</summary>
    private static bool IsFrameHeader(byte kind) => kind is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
}
