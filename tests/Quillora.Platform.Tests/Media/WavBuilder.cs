/*
 * Assembles a WAVE file in memory from header fields the caller picks, including values that
 * contradict the data. Build writes the form type and the chunks into a body first, because the
 * RIFF header in front needs the body's finished length. Chunk writes the id, size, bytes and
 * padding of a single chunk.
 */
using System.Buffers.Binary;

namespace Quillora.Platform.Tests.Media;

/// <summary>Builds WAVE files byte by byte, so each test states exactly the header it exercises.</summary>
public static class WavBuilder
{
    /// <summary>
    /// The header fields are written unchecked. Setting declaredDataSize or blockAlign makes the
    /// header disagree with the real data; left null, they follow from the other arguments.
    /// </summary>
    public static byte[] Build(ushort format, ushort channels, int rate, ushort bits, byte[] data,
        bool extensible = false, bool oddChunkFirst = false, uint? declaredDataSize = null, int? blockAlign = null)
    {
        using var body = new MemoryStream();
        body.Write("WAVE"u8);
        if (oddChunkFirst) Chunk(body, "LIST"u8, [1, 2, 3]); // odd size: a pad byte follows
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per sample frame: 2 channels of 16 bits give 4, and at 44100 Hz a byte rate of
        // 176400.
        var align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        if (extensible)
        {
            // The extension's length: 18 bytes up to and including this field plus 22 make the 40
            // allocated.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format); // sub-format GUID starts with the tag
        }
        Chunk(body, "fmt "u8, fmt);
        Chunk(body, "data"u8, data, declaredDataSize);

        using var file = new MemoryStream();
        file.Write("RIFF"u8);
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, (int)body.Length);
        file.Write(size);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// The size field leaves out the pad byte: 3 data bytes are declared as 3 but occupy 4, keeping
    /// the next chunk on an even offset.
    /// </summary>
    public static void Chunk(Stream stream, ReadOnlySpan<byte> id, byte[] data, uint? declared = null)
    {
        stream.Write(id);
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, declared ?? (uint)data.Length);
        stream.Write(size);
        stream.Write(data);
        if (data.Length % 2 == 1) stream.WriteByte(0);
    }
}
