using System.Text;

namespace Quillora.Tests.Support;

/// <summary>Small real audio files for test packs.</summary>
public static class TestAudio
{
    /// <summary>A 16-bit mono WAV file at 8 kHz holding a quiet square wave of that length.</summary>
    public static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        var samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)((i / 20 % 2 == 0) ? 3000 : -3000));
        w.Flush();
        return stream.ToArray();
    }
}
