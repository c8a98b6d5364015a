/*
 * Tests that AudioDecoder turns WAV, Ogg Vorbis and MP3 data into clips of interleaved float
 * samples, and reports bad input as a MediaLoadException naming the source. Small WAV files are
 * built in memory by WavBuilder, so their samples can be compared exactly. Longer tones come from
 * ffmpeg through the shared MediaScratch folder and are judged by length, frequency and loudness,
 * since lossy codecs don't keep exact samples. The ffmpeg tests therefore need that program
 * installed with the named encoders. The last test covers reading from a clip without any
 * decoding.
 */
using System.Buffers.Binary;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Media;

public sealed class AudioDecoderTests : IClassFixture<MediaScratch>
{
    private const double ToneHz = 440;
    /// <summary>
    /// In hertz either way, so a 440 Hz tone may measure from 437 to 443.
    /// </summary>
    private const double FrequencyTolerance = 3;
    private readonly MediaScratch _scratch;

    public AudioDecoderTests(MediaScratch scratch) => _scratch = scratch;

    /// <summary>
    /// The cast keeps the low eight bits, so callers list byte values from 0 to 255.
    /// </summary>
    private static byte[] Bytes(params int[] values) => values.Select(v => (byte)v).ToArray();

    /// <summary>
    /// Writes the low byte first whatever the machine's own order, as RIFF WAV files require.
    /// </summary>
    private static byte[] Le16(params short[] values) => values.SelectMany(v => { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); return b; }).ToArray();

    private static byte[] Le32(params int[] values) => values.SelectMany(v => { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }).ToArray();

    private static byte[] F32(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] F64(params double[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Each row holds four mono samples, the count the test asserts. Integers are divided by their
    /// negative full scale: 16-bit 16384 / 32768 gives 0.5, and the 24-bit bytes FF FF FF are -1,
    /// giving -1 / 8388608. Unsigned 8-bit is centred on 128 first, so 64 becomes (64 - 128) / 128
    /// = -0.5. NaN and infinity become 0, while finite floats pass unchanged.
    /// </summary>
    public static TheoryData<string, ushort, ushort, byte[], bool, float[]> WavFormats => new()
    {
        { "pcm u8", 1, 8, Bytes(0, 128, 255, 64), false, [-1f, 0f, 127f / 128, -0.5f] },
        { "pcm s16", 1, 16, Le16(-32768, 0, 16384, 32767), false, [-1f, 0f, 0.5f, 32767f / 32768] },
        { "pcm s24", 1, 24, Bytes(0x00, 0x00, 0x80, 0, 0, 0, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF), false, [-1f, 0f, 0.5f, -1f / 8388608] },
        { "pcm s32", 1, 32, Le32(int.MinValue, 0, 1 << 30, -(1 << 29)), false, [-1f, 0f, 0.5f, -0.25f] },
        { "float 32", 3, 32, F32(-1f, 0f, 0.25f, 0.999f), false, [-1f, 0f, 0.25f, 0.999f] },
        { "float 64", 3, 64, F64(-0.5, 0, 0.75, 1), false, [-0.5f, 0f, 0.75f, 1f] },
        { "extensible s16", 1, 16, Le16(-16384, 0, 8192, 0), true, [-0.5f, 0f, 0.25f, 0f] },
        { "extensible float 32", 3, 32, F32(0.125f, -0.125f, 0, 0), true, [0.125f, -0.125f, 0f, 0f] },
        { "float NaN becomes silence", 3, 32, F32(float.NaN, float.PositiveInfinity, 0.5f, 0), false, [0f, 0f, 0.5f, 0f] },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void WavSampleFormatsDecodeToExactValues(string name, ushort format, ushort bits, byte[] data, bool extensible, float[] expected)
    {
        var clip = AudioDecoder.Load(WavBuilder.Build(format, 1, 8000, bits, data, extensible, oddChunkFirst: true), name);

        Assert.Equal(name, clip.Name);
        Assert.Equal((1, 8000, 4), (clip.Channels, clip.SampleRate, clip.LengthSamples));
        // Exact comparison works because the integer scales are powers of two, which a float
        // divides by without rounding for these values.
        Assert.Equal(expected, clip.Samples);
    }

    [Fact]
    public void StereoWavKeepsChannelsInterleaved()
    {
        // Six samples over two channels make three frames: (16384, -16384), (8192, -8192) and (0,
        // 32767).
        var clip = AudioDecoder.Load(WavBuilder.Build(1, 2, 22050, 16, Le16(16384, -16384, 8192, -8192, 0, 32767)), "stereo");

        Assert.Equal((2, 3), (clip.Channels, clip.LengthSamples));
        Assert.Equal(3 / 22050.0, clip.LengthSeconds, 9);
        Assert.Equal(0.5f, clip.SampleAt(0, 0));
        Assert.Equal(-0.5f, clip.SampleAt(0, 1));
        // SampleAt takes the frame first and then the channel: frame 1, channel 1 is -8192 / 32768
        // = -0.25. Swapped channels would give +0.25.
        Assert.Equal(-0.25f, clip.SampleAt(1, 1));
    }

    [Theory]
    [InlineData(0xFFFFFFFFu, 3)] // written by a streaming tool that could not go back to fill the size in
    [InlineData(0u, 3)]
    [InlineData(100u, 3)] // cut-off copy: every whole frame present is kept
    public void WavWhoseDataSizeIsUnknownOrTooLargeKeepsTheFramesPresent(uint declared, int frames)
    {
        // 14 bytes of 16-bit stereo: three whole frames and half of a fourth.
        var data = Le16(100, 200, 300, 400, 500, 600, 700);

        // A frame is 2 channels × 2 bytes = 4 bytes, so 14 / 4 rounds down to 3 whatever size the
        // header declares. Even a declared 0 must not be read as silence when bytes follow it.
        var clip = AudioDecoder.Load(WavBuilder.Build(1, 2, 8000, 16, data, declaredDataSize: declared), "cut");

        Assert.Equal(frames, clip.LengthSamples);
    }

    /// <summary>
    /// Each row's text is also passed as the file name, so the test can look for it in the error.
    /// The 12-bit row gives a block size of 2, which suits one 12-bit sample held in two bytes, so
    /// the bit depth is what gets refused. In the block size row, 16-bit stereo needs 4 bytes a
    /// frame but the header says 2.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavFiles => new()
    {
        { "adpcm is not supported", WavBuilder.Build(2, 1, 8000, 4, new byte[16]) },
        { "12-bit is not supported", WavBuilder.Build(1, 1, 8000, 12, new byte[16], blockAlign: 2) },
        { "block size does not match", WavBuilder.Build(1, 2, 8000, 16, new byte[16], blockAlign: 2) },
        { "no channels", WavBuilder.Build(1, 0, 8000, 16, new byte[16], blockAlign: 0) },
        { "no sample rate", WavBuilder.Build(1, 1, 0, 16, new byte[16]) },
        { "no data chunk", "RIFF\u0004\0\0\0WAVE"u8.ToArray() },
        { "data before fmt", DataBeforeFormat() },
        { "empty data", WavBuilder.Build(1, 1, 8000, 16, []) },
    };

    /// <summary>
    /// Without an earlier fmt chunk, nothing says how the eight data bytes divide into samples and
    /// channels.
    /// </summary>
    private static byte[] DataBeforeFormat()
    {
        var stream = new MemoryStream();
        stream.Write("RIFF\0\0\0\0WAVE"u8);
        WavBuilder.Chunk(stream, "data"u8, new byte[8]);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadWavFiles))]
    public void BadWavGivesOurErrorNamingTheFile(string name, byte[] file)
    {
        // Assert.Throws accepts only this exact type, so an exception leaking from the parser,
        // such as an index error, fails the test.
        var error = Assert.Throws<MediaLoadException>(() => AudioDecoder.Load(file, name));

        Assert.Equal(name, error.FileName);
        Assert.Contains(name, error.Message);
    }

    [Theory]
    [InlineData("u8", "pcm_u8", 1)]
    [InlineData("s16", "pcm_s16le", 1)]
    [InlineData("s24", "pcm_s24le", 2)]
    [InlineData("s32", "pcm_s32le", 1)]
    [InlineData("f32", "pcm_f32le", 1)]
    [InlineData("f64", "pcm_f64le", 1)]
    [InlineData("s16-6ch", "pcm_s16le", 6)] // more than two channels: ffmpeg writes the extensible header
    public void WavToneFromFfmpegHasItsLengthRateAndFrequency(string name, string codec, int channels)
    {
        // The tone goes to every channel (a plain up-mix would leave channel 0 of 5.1 silent).
        var pan = $"pan={channels}c|" + string.Join('|', Enumerable.Range(0, channels).Select(c => $"c{c}=c0"));
        // For two channels the filter reads "pan=2c|c0=c0|c1=c0", which copies the source's only
        // channel into both outputs.
        var path = _scratch.Ffmpeg($"tone-{name}.wav", "-f", "lavfi", "-i", $"sine=frequency={ToneHz}:sample_rate=44100:duration=1",
            "-af", pan, "-c:a", codec);

        var clip = AudioDecoder.Load(path);

        Assert.Equal($"tone-{name}", clip.Name);
        // PCM has no codec padding, so one second at 44100 Hz must give exactly 44100 frames, for
        // any channel count.
        Assert.Equal((channels, 44100, 44100), (clip.Channels, clip.SampleRate, clip.LengthSamples));
        Assert.Equal(ToneHz, Tone.Frequency(clip), FrequencyTolerance);
        // A sine with a peak of 0.125 has an RMS of 0.125 / √2, about 0.088, which lies inside the
        // range.
        Assert.InRange(Tone.Rms(clip), 0.05, 0.5); // ffmpeg's sine is at 1/8 full scale: not silence, not noise
    }

    [Theory]
    [InlineData("ogg", "libvorbis", 1, 44100)]
    [InlineData("ogg", "libvorbis", 2, 48000)]
    [InlineData("mp3", "libmp3lame", 1, 44100)]
    [InlineData("mp3", "libmp3lame", 2, 22050)]
    public void CompressedToneDecodesWithItsLengthRateAndFrequency(string extension, string codec, int channels, int rate)
    {
        var path = _scratch.Ffmpeg($"tone-{channels}-{rate}.{extension}", "-f", "lavfi", "-i", $"sine=frequency={ToneHz}:sample_rate={rate}:duration=2",
            "-ac", channels.ToString(), "-c:a", codec, "-b:a", "96k");

        var clip = AudioDecoder.Load(path);

        // Length is left out of the exact comparison because of codec padding. At 22050 Hz, two
        // MP3 frames last 2304 / 22050, about 0.104 s, so a two-second tone may come back as 2.104
        // s, still under the limit of 2.12.
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        // MP3 frames add encoder delay and padding of up to about two frames (2 × 1152 samples).
        Assert.InRange(clip.LengthSeconds, 1.98, 2.12);
        Assert.Equal(ToneHz, Tone.Frequency(clip), FrequencyTolerance);
        Assert.InRange(Tone.Rms(clip), 0.05, 0.5);
    }

    [Fact]
    public void FormatIsToldByContentNotByName()
    {
        // The explicit "-f ogg" overrides the container ffmpeg would choose from the .mp3
        // extension, so name and content disagree.
        var ogg = _scratch.Ffmpeg("named-wrong.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libvorbis", "-f", "ogg");

        using var stream = File.OpenRead(ogg);
        // The stream is loaded under a name with no extension, so only the bytes can tell the
        // decoder which format it has.
        var clip = AudioDecoder.Load(stream, "narration");

        Assert.Equal("narration", clip.Name);
        Assert.Equal(0.5, clip.LengthSeconds, 1);
    }

    [Theory]
    [InlineData("ogg", "libvorbis", 300)]
    [InlineData("ogg", "libvorbis", 4)]
    [InlineData("mp3", "libmp3lame", 3)]
    public void TruncatedCompressedFileGivesOurError(string extension, string codec, int keepBytes)
    {
        var whole = _scratch.Ffmpeg($"whole.{extension}", "-f", "lavfi", "-i", "sine=duration=1", "-c:a", codec);
        // The byte count in the name keeps the two Ogg cases in separate files, as all cases share
        // one folder.
        var cut = _scratch.PathOf($"cut-{keepBytes}.{extension}");
        // Four bytes of an Ogg file are just its "OggS" signature: enough to recognise the format,
        // with nothing to decode.
        File.WriteAllBytes(cut, File.ReadAllBytes(whole)[..keepBytes]);

        var error = Assert.Throws<MediaLoadException>(() => AudioDecoder.Load(cut));

        Assert.Equal(cut, error.FileName);
    }

    /// <summary>
    /// Two rows start with a real format signature, so they get past a check of the first bytes and
    /// must fail later, in decoding. The noise is computed from the index, so each run sees the
    /// same bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotSound => new()
    {
        { "empty", [] },
        { "text", "hello, this is not a sound"u8.ToArray() },
        { "mp3 tag then noise", "ID3\u0003\0\0\0\0\0\u0010"u8.ToArray().Concat(Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 % 251))).ToArray() },
        { "ogg page header then noise", "OggS\0\u0002"u8.ToArray().Concat(Enumerable.Range(0, 500).Select(i => (byte)(i * 13 % 256))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotSound))]
    public void BytesThatAreNotSoundGiveOurError(string name, byte[] bytes)
    {
        var error = Assert.Throws<MediaLoadException>(() => AudioDecoder.Load(bytes, name));

        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void ReadSamplesCopiesWholeFramesFromAPosition()
    {
        // The tens digit of each value is its frame and the units digit its channel, so 21 is
        // frame 2, channel 1.
        var clip = new AudioClipData("c", 2, 100, [0, 1, 10, 11, 20, 21, 30, 31]);
        var buffer = new float[5];

        // The position counts frames but the result counts floats. Five slots hold two stereo
        // frames, and the fifth slot is left untouched at 0.
        Assert.Equal(4, clip.ReadSamples(1, buffer)); // room for two whole frames only
        Assert.Equal(new float[] { 10, 11, 20, 21, 0 }, buffer);
        Assert.Equal(2, clip.ReadSamples(3, buffer)); // the last frame
        // The position just past the last frame is allowed and reads nothing; a negative one
        // throws.
        Assert.Equal(0, clip.ReadSamples(4, buffer)); // at the end
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.ReadSamples(-1, buffer));
    }
}
