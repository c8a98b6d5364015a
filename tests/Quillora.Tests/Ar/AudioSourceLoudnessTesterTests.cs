/*
 * Checks the loudness meter with a missing source and with a generated clip whose loudness is
 * known at each position. The meter gathers frame time until its update step is reached, then
 * averages the absolute samples at the play position.
 */
using Quillora.Ar;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

public sealed class AudioSourceLoudnessTesterTests
{
    [Fact]
    public void AMissingSourceIsAnErrorAndTheComponentGoesOn()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var tester = engine.CreateObject("meter").Add<AudioSourceLoudnessTester>();
        Assert.Equal("AudioSourceLoudnessTester: no audio source was set at creation", Assert.Single(engine.Log.Texts(LogLevel.Error)));
        Assert.Equal(1024, tester.clipSampleData.Length);
        engine.Step(0.5);
        Assert.Equal(0f, tester.clipLoudness);
    }

    [Fact]
    public void MeasuresTheMeanAbsoluteSampleAtThePlayPositionAndDropsTheTimeBeyondTheStep()
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var sourceObject = engine.CreateObject("source");
        // Kept inactive until the fields are set, because adding the component to an active object
        // checks for a source at once, as the test above shows.
        sourceObject.SetActive(false);
        var source = sourceObject.Add<AudioSource>();
        // Silent first second, then alternating ±0.25: loudness 0.25 once past one second.
        source.Clip = ArStage.Clip(3, "tone", i => i < 8000 ? 0f : (i % 2 == 0 ? 0.25f : -0.25f));
        var tester = sourceObject.Add<AudioSourceLoudnessTester>();
        tester.audioSource = source;
        tester.sampleDataLength = 256;
        sourceObject.SetActive(true);
        source.Play();
        Assert.Empty(engine.Log.Texts(LogLevel.Error));

        // Shorter than the update step: the time is kept and nothing is measured.
        engine.Step(0.07);
        Assert.Equal(0.07f, tester.currentUpdateTime, 4);
        Assert.Equal(0f, tester.clipLoudness);
        // A frame longer than the step: one measurement, and the time beyond it is dropped.
        source.Time = 1.5;
        // The samples at 1.5 s alternate in sign, so a plain mean would be 0; only absolute values
        // give 0.25.
        engine.Step(0.3);
        Assert.Equal(0f, tester.currentUpdateTime);
        Assert.Equal(0.25f, tester.clipLoudness, 4);
        Assert.Equal(256, tester.clipSampleData.Length);
        engine.Step(0.05);
        Assert.Equal(0.05f, tester.currentUpdateTime, 4);
    }
}
