namespace Quillora.Platform.Media;

/// <summary>Sound file formats that <see cref="AudioDecoder"/> tells apart by their first bytes.</summary>
public enum AudioFileKind
{
    Unknown,
    Wav,
    OggVorbis,
    Mp3,
}
