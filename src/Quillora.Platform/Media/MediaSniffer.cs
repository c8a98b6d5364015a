namespace Quillora.Platform.Media;

/// <summary>
/// Tells file formats by their first bytes, not their names: pack assets and downloaded files
/// often carry no extension, or a wrong one.
/// </summary>
internal static class MediaSniffer
{
    public static AudioFileKind Audio(ReadOnlySpan<byte> head)
    {
        if (WavReader.LooksLikeWav(head)) return AudioFileKind.Wav;
        if (head.StartsWith("OggS"u8)) return AudioFileKind.OggVorbis;
        if (head.StartsWith("ID3"u8)) return AudioFileKind.Mp3;
        // An MPEG audio frame header: 11 sync bits, then a layer field that is not the reserved 00.
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) != 0) return AudioFileKind.Mp3;
        return AudioFileKind.Unknown;
    }

    public static bool IsPng(ReadOnlySpan<byte> head) => head.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> head) => head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;

    public static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
}
