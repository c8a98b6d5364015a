/*
 * Checks how an AudioSource moves through its clip on engine time. The constructor puts a source
 * on a fresh engine and gives it a one-second ramp; the playback tests then call Play, Pause or
 * Stop, step the clock with Advance and read the position back. xUnit builds a new instance for
 * each test and disposes it afterwards, so no playback state passes from one test to the next.
 */
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// At 1000 samples a second one sample lasts a millisecond, so 0.3 s is sample 300 and holds
    /// 0.3.
    /// </summary>
    private const int Rate = 1000;
    private readonly GameEngine _engine = TestEngine.Create();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _source = _engine.CreateObject("Page").Add<AudioSource>();
        // One second of a ramp: sample n holds n / 1000, so a read shows the position.
        var samples = Enumerable.Range(0, Rate).Select(n => n / (float)Rate).ToArray();
        _source.Clip = new AudioClip(new AudioClipData("narration", 1, Rate, samples));
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void PauseKeepsThePositionAndPlayResumesThere()
    {
        _source.Play();
        _engine.Advance(0.3);
        _source.Pause();
        // Engine time goes on while the source is paused; this half second must not show in the
        // position, which stays at 0.3.
        _engine.Advance(0.5);

        Assert.False(_source.IsPlaying);
        Assert.Equal(0.3, _source.Time, 6);
        Assert.Equal(300, _source.SamplePosition);
        var buffer = new float[2];
        _source.ReadSamples(buffer);
        Assert.Equal(0.3f, buffer[0], 4);

        _source.Play();
        _engine.Advance(0.2);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5, _source.Time, 6);
    }

    [Fact]
    public void StoppedOrFinishedSourcePlaysFromTheStart()
    {
        _source.Play();
        _engine.Advance(0.4);
        _source.Stop();
        Assert.Equal(0, _source.SamplePosition);

        _source.Play();
        // 1.2 s overruns the one-second clip, so the source has to stop by itself.
        _engine.Advance(1.2);
        Assert.False(_source.IsPlaying);
        Assert.Equal(AudioPlayState.Stopped, _source.PlayState);

        _source.Play();
        _engine.Advance(0.1);
        Assert.Equal(0.1, _source.Time, 6);
    }

    [Fact]
    public void PlayingSourceStartsAgainAndLoopWraps()
    {
        _source.Play();
        _engine.Advance(0.5);
        _source.Play();
        Assert.Equal(0, _source.Time);

        _source.Loop = true;
        // From position 0, 1.2 s on a looping one-second clip wraps once and leaves 0.2.
        _engine.Advance(1.2);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2, _source.Time, 6);
    }

    [Fact]
    public void NewClipStopsTheSource()
    {
        _source.Play();
        _engine.Advance(0.3);

        _source.Clip = new AudioClip(new AudioClipData("other", 2, Rate, new float[2 * Rate]));

        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.Time);
    }

    [Fact]
    public void MissingAndDamagedSoundFilesAreLoggedByName()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-sound-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "broken.ogg"), "OggS\0garbage"u8.ToArray());

        Assert.Null(AudioClip.TryLoad(Path.Combine(folder, "absent.wav")));
        Assert.Null(AudioClip.TryLoad(Path.Combine(folder, "broken.ogg")));

        // TryLoad is given no log; its errors are expected in the log of the engine the
        // constructor made.
        var errors = _engine.Log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("absent.wav"));
        Assert.Contains(errors, e => e.Contains("broken.ogg"));
        Directory.Delete(folder, true);
    }
}
