/*
 * Adds up frame time and, once a step has passed, averages the absolute samples at the source's
 * play position, using a buffer allocated once at creation.
 */
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>Diagnostic: measures the loudness (mean absolute sample) of an audio source every <c>updateStep</c> seconds.</summary>
public class AudioSourceLoudnessTester : Component
{
    public AudioSource? audioSource;
    public float updateStep = 0.1f;
    public int sampleDataLength = 1024;
    public float currentUpdateTime;
    public float clipLoudness;
    public float[] clipSampleData = [];

    protected override void OnCreated()
    {
        if (audioSource is null) Log.Error($"{GetType().Name}: no audio source was set at creation");
        clipSampleData = new float[Math.Max(0, sampleDataLength)];
    }

    protected override void OnFrame()
    {
        currentUpdateTime += (float)Engine.Clock.FrameTime;
        if (currentUpdateTime < updateStep) return;
        // Drops the overshoot: with a step of 0.1 and 0.03 s frames, it measures about every 0.12
        // s.
        currentUpdateTime = 0f;
        // Without a clip or buffer, the last loudness stands.
        if (audioSource?.Clip is not { } clip || clipSampleData.Length == 0) return;
        // Slots the read leaves unfilled count as silence, not as the previous window's samples.
        Array.Clear(clipSampleData);
        clip.ReadSamples(audioSource.SamplePosition, clipSampleData);
        var sum = 0f;
        foreach (var s in clipSampleData) sum += Math.Abs(s);
        clipLoudness = sum / sampleDataLength;
    }
}
