/*
 * Runs VideoDecoder over small generated clips whose size, timing, colours and tones are known in
 * advance. The clips come from a shared VideoClips fixture, while the tests open and dispose their
 * own decoders, so no read position carries over. Pictures are recognised by the colour at their
 * centre and sound by its measured frequency, since lossy coding rules out exact comparison. The
 * last tests cover awkward file names, unreadable input and web addresses.
 */
using Quillora.Platform.Media;
using Quillora.Platform.Tests.Video;

namespace Quillora.Platform.Tests.Media;

/// <summary>
/// xUnit creates the fixture once for the class and hands it to a new test instance per case, so
/// ffmpeg does not run again for each test. Tests must therefore leave the shared clips unchanged
/// and write extra files under other names.
/// </summary>
public sealed class VideoDecoderTests : IClassFixture<VideoClips>
{
    /// <summary>
    /// In Hz. Tone measures the middle 80% of a clip, 2.4 s of 3 s, where one miscounted crossing
    /// shifts the result by about 0.2 Hz.
    /// </summary>
    private const double FrequencyTolerance = 3;
    private readonly VideoClips _clips;

    public VideoDecoderTests(VideoClips clips) => _clips = clips;

    /// <summary>The dominant colour of the frame's centre pixel; H.264 keeps flat colours within a few levels.</summary>
    private static string CentreColour(ImageData frame)
    {
        // Four bytes per pixel, row by row: for 160×90 this is (45 × 160 + 80) × 4 = 29120.
        var i = (frame.Height / 2 * frame.Width + frame.Width / 2) * 4;
        var (r, g, b, a) = (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2], frame.Rgba[i + 3]);
        Assert.Equal(255, a);
        if (r > 200 && g < 60 && b < 60) return "red";
        if (g > 100 && r < 60 && b < 60) return "green"; // ffmpeg's "green" is 0x008000
        if (b > 200 && r < 60 && g < 60) return "blue";
        // An unrecognised colour comes back as its numbers, so the failed comparison in the caller
        // shows what was decoded.
        return $"rgb({r},{g},{b})";
    }

    [Fact]
    public void OpenReportsTheClipsProperties()
    {
        using var video = VideoDecoder.Open(_clips.WithSound);

        Assert.Equal((VideoClips.Width, VideoClips.Height), (video.Width, video.Height));
        Assert.Equal(VideoClips.FramesPerSecond, video.FrameRate, 3);
        Assert.Equal(VideoClips.FrameCount, video.FrameCount);
        Assert.Equal(3.0, video.LengthSeconds, 3);
        // Opening must not consume a frame: the clock is at zero and frame 0 is still to come.
        Assert.Equal((0.0, 0), (video.CurrentTime, video.NextFrame));
        Assert.Equal(_clips.WithSound, video.Source);
    }

    [Fact]
    public void FramesComeInOrderWithTheirTimesAndColoursThenTheEnd()
    {
        using var video = VideoDecoder.Open(_clips.Silent);
        var frame = new ImageData(video.Width, video.Height);

        for (var n = 0; n < VideoClips.FrameCount; n++)
        {
            Assert.True(video.ReadFrame(frame), $"frame {n} is missing");
            // CurrentTime belongs to the frame just read, while NextFrame already points one past
            // it: after frame 12 they are 1.2 and 13.
            Assert.Equal(n / 10.0, video.CurrentTime, 3);
            Assert.Equal(n + 1, video.NextFrame);
            Assert.Equal(VideoClips.ColourOf(n), CentreColour(frame));
        }
        // The two overloads report the end differently: the one filling a caller's image returns
        // false, the one returning an image gives null.
        Assert.False(video.ReadFrame(frame));
        Assert.Null(video.ReadFrame());
    }

    /// <summary>
    /// A time maps to the frame on show then, not the nearest one: 0.99 s lies in frame 9, which
    /// lasts from 0.9 to 1.0 s. Times outside the clip are clamped, so -1 gives frame 0 and 100
    /// gives the last frame, 29.
    /// </summary>
    [Theory]
    [InlineData(1.5, 15)]
    [InlineData(1.0, 10)]
    [InlineData(0.99, 9)]
    [InlineData(2.95, 29)]
    [InlineData(0.25, 2)]
    [InlineData(-1, 0)]
    [InlineData(100, 29)]
    public void SeekGoesToTheFrameShownAtThatTime(double seconds, int expectedFrame)
    {
        using var video = VideoDecoder.Open(_clips.WithSound);
        // Read past the place first, so backward seeks are exercised too.
        for (var n = 0; n < 25; n++) video.ReadFrame();

        // The decoder now stands before frame 25, so the targets at 29 lie ahead of it and the
        // others behind.
        video.Seek(seconds);
        var frame = video.ReadFrame();

        Assert.NotNull(frame);
        Assert.Equal(expectedFrame / 10.0, video.CurrentTime, 3);
        Assert.Equal(VideoClips.ColourOf(expectedFrame), CentreColour(frame));
    }

    [Fact]
    public void AudioTracksAreCountedAndDecoded()
    {
        using var withSound = VideoDecoder.Open(_clips.WithSound);
        using var silent = VideoDecoder.Open(_clips.Silent);
        using var two = VideoDecoder.Open(_clips.TwoTracks);

        Assert.Equal((1, 0, 2), (withSound.AudioTrackCount, silent.AudioTrackCount, two.AudioTrackCount));
        // Tracks are numbered from zero in the order they were mapped, so index 1 is the 880 Hz
        // tone.
        Assert.Equal(("aac", 1, 48000), (two.AudioTracks[1].Codec, two.AudioTracks[1].Channels, two.AudioTracks[1].SampleRate));

        var sound = withSound.LoadSound();
        Assert.NotNull(sound);
        Assert.Equal(("colours", 1, 44100), (sound.Name, sound.Channels, sound.SampleRate));
        // Compared to one decimal only, because AAC codes sound in whole blocks and the decoded
        // length need not be exactly 3 s.
        Assert.Equal(3.0, sound.LengthSeconds, 1);
        Assert.Equal(440, Tone.Frequency(sound), FrequencyTolerance);

        var second = two.LoadSound(1);
        Assert.NotNull(second);
        Assert.Equal(48000, second.SampleRate);
        Assert.Equal(880, Tone.Frequency(second), FrequencyTolerance);

        // A track that does not exist gives null, not an exception, whether the clip has no sound
        // or the index is one past the last track.
        Assert.Null(silent.LoadSound());
        Assert.Null(two.LoadSound(2));
    }

    [Fact]
    public void OddlyNamedFileIsStillReadAsAFileByTheSoundTools()
    {
        // A name that looks like an ffmpeg option and a protocol: it must stay a plain file.
        var odd = _clips.Scratch.PathOf("-i concat:x.mp4");
        File.Copy(_clips.WithSound, odd, overwrite: true);

        using var video = VideoDecoder.Open(odd);

        Assert.Equal(1, video.AudioTrackCount);
        Assert.Equal(440, Tone.Frequency(video.LoadSound()!), FrequencyTolerance);
    }

    [Fact]
    public void BrokenVideoFilesGiveOurErrorNamingThem()
    {
        var missing = _clips.Scratch.PathOf("missing.mp4");
        var garbage = _clips.Scratch.PathOf("garbage.mp4");
        // A fixed pattern, so the bytes are the same in each run; the cast wraps them at 256, so i
        // = 37 gives 259 - 256 = 3.
        File.WriteAllBytes(garbage, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        var truncated = _clips.Scratch.PathOf("truncated.mp4");
        var whole = File.ReadAllBytes(_clips.Silent);
        File.WriteAllBytes(truncated, whole[..(whole.Length / 2)]); // the index that MP4 keeps at its end is gone
        // This one is a valid media file that merely has no video stream, unlike the three before
        // it.
        var soundOnly = _clips.Scratch.Ffmpeg("sound-only.mp3", "-f", "lavfi", "-i", "sine=duration=1");

        foreach (var path in new[] { missing, garbage, truncated, soundOnly })
        {
            var error = Assert.Throws<MediaLoadException>(() => VideoDecoder.Open(path));
            Assert.Equal(path, error.FileName);
            Assert.Contains(path, error.Message);
        }
    }

    [Fact]
    public void AnAddressIsRefusedWithoutARequest()
    {
        // The server really offers the clip, so the refusal cannot come from a failed download;
        // its empty request list then shows that nothing was asked for.
        using var server = new LoopbackFiles(new Dictionary<string, byte[]> { ["clip.mp4"] = File.ReadAllBytes(_clips.WithSound) });
        // Counted before the call and compared after it, to show that the refusal leaves no
        // temporary video file behind.
        var temporaries = Directory.GetFiles(Path.GetTempPath(), "quillora-video-*").Length;

        var error = Assert.Throws<MediaLoadException>(() => VideoDecoder.Open(new Uri(server.Base, "clip.mp4").AbsoluteUri));

        Assert.Equal(new Uri(server.Base, "clip.mp4").AbsoluteUri, error.FileName);
        Assert.Contains("content-delivery service", error.Message);
        Assert.Empty(server.Requested);
        Assert.Equal(temporaries, Directory.GetFiles(Path.GetTempPath(), "quillora-video-*").Length);
    }
}
