using System.Buffers.Binary;

namespace Quillora.Platform.Media;

/// <summary>
/// Checks an Ogg file's page structure and checksums without decoding it: every page must follow the last one
/// exactly, fit in the file and carry the right CRC, so damage anywhere in the file is found before any sound is decoded.
/// </summary>
internal static class OggPages
{
    /// <summary>Fixed part of a page header, before its segment table.</summary>
    private const int HeaderSize = 27;

    /// <summary>Where a page header keeps its checksum.</summary>
    private const int ChecksumOffset = 22;

    private static readonly uint[] Table = BuildTable();

    /// <summary>Null when the file is a whole sequence of sound pages; else the reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        var offset = 0;
        var pages = 0;
        while (offset < data.Length)
        {
            var rest = data[offset..];
            if (rest.Length < HeaderSize || !rest.StartsWith("OggS"u8)) return $"Ogg page {pages + 1} is broken at byte {offset}";
            var segments = rest[HeaderSize - 1];
            if (rest.Length < HeaderSize + segments) return $"Ogg page {pages + 1} is cut short";
            var length = HeaderSize + segments;
            foreach (var s in rest.Slice(HeaderSize, segments)) length += s;
            if (rest.Length < length) return $"Ogg page {pages + 1} is cut short";
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(rest.Slice(ChecksumOffset, 4));
            if (Checksum(rest[..length]) != stored) return $"Ogg page {pages + 1} fails its checksum";
            offset += length;
            pages++;
        }
        return pages == 0 ? "Ogg file holds no pages" : null;
    }

    /// <summary>The page CRC (polynomial 0x04C11DB7, not reflected, start 0), with the checksum field read as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= ChecksumOffset and < ChecksumOffset + 4 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n << 24;
            for (var k = 0; k < 8; k++)
                c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            table[n] = c;
        }
        return table;
    }
}
