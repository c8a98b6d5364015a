/*
 * Encodes an image to PNG bytes in memory and can save them to disk. SavePng calls EncodePng,
 * which writes the signature and then the IHDR, IDAT and IEND chunks in the order PNG requires.
 * CompressRows fills the IDAT body, asking ChooseFilter for the best filter of each row and
 * feeding the result to one zlib stream. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillora.Platform.Media;

/// <summary>Writes <see cref="ImageData"/> as 8-bit RGBA PNG, for screenshots and built content.</summary>
public static class ImageEncoder
{
    private const byte ColourTypeRgba = 6;
    private const int BytesPerPixel = 4;

    /// <summary>
    /// Saves a PNG file; it is written under a temporary name and renamed, so an interrupted save never
    /// leaves a half-written picture under the real name. Missing folders are created.
    /// </summary>
    public static void SavePng(ImageData image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = full + ".partial";
        try
        {
            File.WriteAllBytes(temporary, EncodePng(image));
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            // Deleting a file that does not exist is no error, so a failure in encoding, before
            // anything was written, still rethrows its own exception.
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>The PNG file's bytes.</summary>
    public static byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var file = new MemoryStream();
        file.Write(MediaSniffer.PngSignature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bits per channel
        header[9] = ColourTypeRgba;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR"u8, header);

        WriteChunk(file, "IDAT"u8, CompressRows(image));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>
    /// Each row goes in as one filter byte and then its filtered bytes, so a 2x2 image gives 2 × (1
    /// + 8) = 18 bytes before compression.
    /// </summary>
    private static byte[] CompressRows(ImageData image)
    {
        var stride = image.Stride;
        // These buffers are reused for every row, so the chosen one must be written out before the
        // next ChooseFilter call overwrites it.
        var candidates = new byte[5][];
        for (var f = 0; f < candidates.Length; f++) candidates[f] = new byte[stride];
        var zero = new byte[stride];
        using var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, because disposing writes the
        // last block and the checksum.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < image.Height; y++)
            {
                var row = image.Rgba.AsSpan(y * stride, stride);
                var above = y == 0 ? zero : image.Rgba.AsSpan((y - 1) * stride, stride);
                var best = ChooseFilter(row, above, candidates);
                zlib.WriteByte((byte)best);
                zlib.Write(candidates[best]);
            }
        }
        return packed.ToArray();
    }

    /// <summary>Filters the row all five ways and picks the one with the smallest sum of absolute values, the usual heuristic.</summary>
    private static int ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, byte[][] candidates)
    {
        var best = 0;
        var bestScore = long.MaxValue;
        for (var f = 0; f < candidates.Length; f++)
        {
            var output = candidates[f];
            long score = 0;
            for (var i = 0; i < row.Length; i++)
            {
                // Neighbours are unfiltered bytes of the same channel: left, above and above left.
                // Those before the first pixel count as 0, as a PNG reader assumes.
                int a = i >= BytesPerPixel ? row[i - BytesPerPixel] : 0;
                int b = above[i];
                int c = i >= BytesPerPixel ? above[i - BytesPerPixel] : 0;
                var predicted = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The difference wraps modulo 256: 5 predicted as 250 is stored as 11, and the
                // reader gets 250 + 11 = 261, again 5. The score reads bytes as signed, so 255
                // costs 1.
                var value = (byte)(row[i] - predicted);
                output[i] = value;
                score += value < 128 ? value : 256 - value;
            }
            // On a tie the lower filter number stays.
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For 10, 20, 12 the estimate is 18, so b wins. Ties
    /// must go to a, then b, or readers would rebuild other pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body but not the length.
    /// </summary>
    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        file.Write(type);
        file.Write(body);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        file.Write(word);
    }
}
