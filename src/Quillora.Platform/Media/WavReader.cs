/*
 * Turns the bytes of a WAVE file into interleaved float samples, with integer PCM scaled to about
 * -1..1. Read checks the header, then walks the chunks from byte 12, remembering the fmt fields in
 * locals until it meets a data chunk. That first data chunk goes to Decode, which validates the
 * format and converts each sample, so fmt must come before data and anything after data is never
 * looked at. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Quillora.Platform.Media;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits,
/// plain or in the extensible header. Faults are thrown as <see cref="InvalidDataException"/> with the reason.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Size of the plain fmt chunk; the extensible one adds 24 bytes with the real format tag.</summary>
    private const int FmtChunkSize = 16;
    private const int ExtensibleFmtChunkSize = 40;

    /// <summary>True when the bytes start like a WAVE file.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClipData Read(ReadOnlySpan<byte> data, string name)
    {
        if (!LooksLikeWav(data)) throw new InvalidDataException("not a RIFF/WAVE file");

        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        var sampleRate = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk. Unknown chunks match
        // neither branch and are skipped by their declared size.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var declared = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var bodyStart = offset + 8;
            var available = data.Length - bodyStart;

            if (id.SequenceEqual("fmt "u8))
            {
                // The lower bound keeps the fixed-offset reads below inside the slice; the upper
                // one also guarantees that the cast to int fits.
                if (declared < FmtChunkSize || declared > available) throw new InvalidDataException($"fmt chunk of {declared} bytes is malformed");
                var fmt = data.Slice(bodyStart, (int)declared);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (declared < ExtensibleFmtChunkSize) throw new InvalidDataException("extensible fmt chunk is too short");
                    // The real tag is the first two bytes of the sub-format GUID at byte 24. The
                    // sample width still comes from byte 14, the container size.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk comes before the fmt chunk");
                // Streamed writers leave the size at 0 or 0xFFFFFFFF, and a cut-off copy declares more than it has:
                // both keep every whole frame that is present.
                var length = declared == 0 || declared > available ? available : (int)declared;
                return Decode(data.Slice(bodyStart, length), name, format, channels, sampleRate, blockAlign, bits);
            }

            if (declared > available) break;
            // Chunks are padded to an even length, and the pad byte is not counted in the size: a
            // 5-byte body at 20 puts the next header at 26.
            offset = bodyStart + (int)declared + (int)(declared & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static AudioClipData Decode(ReadOnlySpan<byte> body, string name, ushort format, ushort channels, int sampleRate, ushort blockAlign, ushort bits)
    {
        // Zero channels must be rejected before the frame count below divides by it.
        if (channels < 1 || channels > AudioClipData.MaxChannels) throw new InvalidDataException($"{channels} channels is not supported");
        if (sampleRate < 1 || sampleRate > AudioClipData.MaxSampleRate) throw new InvalidDataException($"sample rate {sampleRate} is not supported");
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) throw new InvalidDataException($"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32/64)");
        var bytesPerSample = bits / 8;
        // Samples are read back to back, so a frame with padding between its samples cannot be
        // decoded.
        if (blockAlign != channels * bytesPerSample) throw new InvalidDataException($"block size {blockAlign} does not match {channels} channels of {bits} bits");

        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo give 5 samples, 2
        // frames, so a count of 4.
        var count = body.Length / bytesPerSample / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = body.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned with silence at 128, while the wider ones are signed. The
            // 24-bit case builds the value in the top three bytes, so the arithmetic shift right
            // extends the sign: 00 00 80 becomes -8388608, or -1. The 32-bit case divides as
            // double and rounds to float once. Float samples are not clamped, and a double too
            // large for float becomes infinity, which the check below zeroes.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
            // A NaN or infinity in a float file would poison every mix it enters.
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        return new AudioClipData(name, channels, sampleRate, samples);
    }
}
