using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Media;

/// <summary>Measures a pure tone's frequency by counting zero crossings of one channel.</summary>
public static class Tone
{
    /// <summary>Frequency in Hz of channel 0 between the given fractions of the clip (skips encoder lead-in and tail).</summary>
    public static double Frequency(AudioClipData clip, double from = 0.1, double to = 0.9)
    {
        var start = (int)(clip.LengthSamples * from);
        var end = (int)(clip.LengthSamples * to);
        var crossings = 0;
        var previous = clip.SampleAt(start, 0);
        for (var i = start + 1; i < end; i++)
        {
            var value = clip.SampleAt(i, 0);
            if (previous < 0 != value < 0) crossings++;
            previous = value;
        }
        return crossings / 2.0 / ((end - start) / (double)clip.SampleRate);
    }

    /// <summary>Root mean square of channel 0.</summary>
    public static double Rms(AudioClipData clip)
    {
        double sum = 0;
        for (var i = 0; i < clip.LengthSamples; i++) sum += clip.SampleAt(i, 0) * (double)clip.SampleAt(i, 0);
        return Math.Sqrt(sum / clip.LengthSamples);
    }
}
