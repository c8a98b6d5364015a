namespace Quillora.ContentBuilder.Audio;

/// <summary>Encodes WAV files to Ogg Vorbis with ffmpeg, byte-exact from run to run.</summary>
public static class AudioEncoder
{
    // Vorbis quality 3 (about 110 kb/s for speech at 22 kHz mono): clear narration at a tenth of the WAV size.
    private const string VorbisQuality = "3";

    /// <summary>Encodes a WAV file to an Ogg Vorbis file.</summary>
    public static void WavToOgg(string wavPath, string oggPath)
    {
        ExternalTool.Run("ffmpeg",
        [
            "-v", "error", "-y", "-nostdin", "-i", wavPath,
            "-c:a", "libvorbis", "-q:a", VorbisQuality,
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-threads", "1",
            oggPath,
        ]);
    }

    /// <summary>Writes a short silent Ogg Vorbis clip (the filler entries of a clip list).</summary>
    public static void Silence(string oggPath, double seconds)
    {
        ExternalTool.Run("ffmpeg",
        [
            "-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", "anullsrc=r=22050:cl=mono",
            "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:a", "libvorbis", "-q:a", VorbisQuality,
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-threads", "1",
            oggPath,
        ]);
    }
}
