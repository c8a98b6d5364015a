/*
 * Checks clips and textures that are decoded only after loading, by comparing them with a whole
 * decode of the same file. Load sends a path through the standard loaders, and Ogg and Picture
 * make the inputs in a scratch folder shared by the class, so file names differ between tests.
 * Damaged breaks bytes so that loading refuses them, while WithGarbledAudio and
 * WithBrokenImageData also repair the checksums, so that the damage passes loading and is met in
 * decoding. A texture's IsDecoded has to be checked before its Pixels are read, because that read
 * decodes it.
 */
using System.Buffers.Binary;
using Quillora.Platform.Audio;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Media;

namespace Quillora.Platform.Tests.Delivery;

/// <summary>
/// Pack textures and Ogg clips through the standard loaders: checked whole at load, decoded later, and then the same
/// pixels and samples as decoding the file at once; damage is refused at load or, where only decoding can find it,
/// reported with the asset's name on first use.
/// </summary>
public sealed class DeferredPackAssetTests : IClassFixture<MediaScratch>
{
    private readonly MediaScratch _scratch;
    private readonly AssetLoaders _loaders = StandardAssetLoaders.RegisterAll(new AssetLoaders());

    public DeferredPackAssetTests(MediaScratch scratch) => _scratch = scratch;

    /// <summary>
    /// The callback for fetching other assets throws, so a loader that asks for one fails the test.
    /// </summary>
    private object Load(string type, string key, string path) =>
        _loaders.Load(type, new AssetLoadContext("Pack", key, path, (_, _) => throw new InvalidOperationException("no other assets")));

    /// <summary>
    /// The invariant culture keeps the decimal point: a comma, as in "0,3", would end the filter in
    /// ffmpeg's lavfi syntax.
    /// </summary>
    private string Ogg(string name, int channels, int rate, double seconds) =>
        _scratch.Ffmpeg(name, "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-af", "volume=0.5", "-ac", channels.ToString(), "-c:a", "libvorbis", "-f", "ogg");

    /// <summary>
    /// Fills colour and alpha bytes alike with a pattern that repeats after 251 bytes. A row has 37
    /// × 4 = 148 bytes, so neighbouring rows differ and a shifted or swapped row would show.
    /// </summary>
    private string Picture(string name)
    {
        var image = new ImageData(37, 23);
        for (var i = 0; i < image.Rgba.Length; i++) image.Rgba[i] = (byte)(i * 7 % 251);
        var path = _scratch.PathOf(name);
        ImageEncoder.SavePng(image, path);
        return path;
    }

    [Theory]
    [InlineData(1, 22050, 0.3, 4096)]
    [InlineData(2, 44100, 2.0, 1000)]
    [InlineData(2, 48000, 1.234, 65536)]
    public void A_streamed_clip_has_its_length_at_once_and_reads_the_same_samples_as_a_whole_decode(int channels, int rate, double seconds, int piece)
    {
        var path = Ogg($"tone-{channels}-{rate}-{piece}.ogg", channels, rate, seconds);
        var whole = AudioDecoder.Load(path, "clip");

        var clip = (AudioClip)Load("audio", "clip", path);
        Assert.False(clip.IsDecoded);
        Assert.Equal(("clip", channels, rate, whole.LengthSamples), (clip.Name, clip.Channels, clip.SampleRate, clip.LengthSamples));
        Assert.Equal(whole.LengthSeconds, clip.LengthSeconds, 9);

        // Played from the start in pieces, as an output stream reads it; past the end nothing more comes.
        var read = new List<float>();
        // ReadSamples takes its position in samples per channel but fills and counts single
        // floats. A piece of 1000 in stereo is a buffer of 2000 floats, and the position moves on
        // by 2000 / 2 = 1000.
        var buffer = new float[piece * channels];
        for (var position = 0; ; position += buffer.Length / channels)
        {
            var got = clip.ReadSamples(position, buffer);
            // A short last piece is still added; only a read that returns 0 ends the loop.
            if (got == 0) break;
            read.AddRange(buffer.AsSpan(0, got));
        }
        Assert.Equal(whole.Samples, read.ToArray());
        // Two reads of Data must give one object, so the whole decode is kept and not repeated.
        Assert.Same(clip.Data, clip.Data);
        Assert.Equal(whole.Samples, clip.Data.Samples);
    }

    [Fact]
    public void A_streamed_clip_read_out_of_order_and_from_several_threads_matches_a_whole_decode()
    {
        var path = Ogg("jumps.ogg", 2, 44100, 1.5);
        var whole = AudioDecoder.Load(path, "clip");
        var clip = (AudioClip)Load("audio", "clip", path);

        // Starts deep in the clip before anything earlier was read. Position 50,000 in stereo is
        // float 100,000 of the whole decode, and the clip has about 1.5 × 44100 = 66,150 samples
        // per channel, so all 500 fit.
        var late = new float[2 * 500];
        Assert.Equal(late.Length, clip.ReadSamples(50_000, late));
        Assert.Equal(whole.Samples.AsSpan(100_000, late.Length).ToArray(), late);
        // Going back after the late read shows that the decoder can return to the start.
        var early = new float[2 * 300];
        Assert.Equal(early.Length, clip.ReadSamples(-5, early)); // a negative position reads from the start, as a decoded clip does
        Assert.Equal(whole.Samples.AsSpan(0, early.Length).ToArray(), early);

        // A fresh clip, so the threads share one that no earlier read has moved.
        var other = (AudioClip)Load("audio", "clip", path);
        Parallel.For(0, 8, i =>
        {
            var part = new float[2 * 4000];
            // Positions run from 56,000 down to 0 in steps of 8000, and each read takes 4000, so
            // the parts never overlap and the last ends at 60,000, inside the clip.
            var position = (7 - i) * 8000;
            var got = other.ReadSamples(position, part);
            Assert.Equal(whole.Samples.AsSpan(position * 2, got).ToArray(), part.AsSpan(0, got).ToArray());
        });
        // A whole decode must still be right after the scattered reads on the same clip.
        Assert.Equal(whole.Samples, other.Data.Samples);
    }

    [Fact]
    public void A_deferred_texture_knows_its_size_before_decoding_and_decodes_to_the_same_pixels()
    {
        var png = Picture("picture.png");
        var jpg = _scratch.Ffmpeg("picture.jpg", "-f", "lavfi", "-i", "testsrc2=size=96x64", "-frames:v", "1");
        foreach (var path in new[] { png, jpg })
        {
            // JPEG loses detail, so the expected pixels come from decoding the same file and not
            // from the picture that was encoded.
            var eager = ImageDecoder.Load(path);
            var texture = (Texture2D)Load("texture", "tex", path);
            Assert.False(texture.IsDecoded);
            Assert.Equal((eager.Width, eager.Height, "tex"), (texture.Width, texture.Height, texture.Name));
            texture.DecodeAhead();
            Assert.True(texture.IsDecoded);
            Assert.Equal(eager.Rgba, texture.Pixels.Rgba);
            Assert.Same(texture.Pixels, texture.Pixels);
        }
    }

    [Fact]
    public async Task A_pack_decodes_ahead_the_textures_its_materials_draw_and_leaves_a_page_picture_for_its_first_read()
    {
        var folder = _scratch.PathOf("pack-ahead");
        Directory.CreateDirectory(Path.Combine(folder, "textures"));
        Directory.CreateDirectory(Path.Combine(folder, "pages"));
        File.Copy(Picture("drawn.png"), Path.Combine(folder, "textures", "drawn.png"), overwrite: true);
        File.Copy(Picture("page.png"), Path.Combine(folder, "pages", "page.png"), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "drawn.json"), """{ "shader": "Quillora/Unlit Texture", "texture": "tex-drawn" }""");
        // No material names print-page, and mat-drawn comes before the texture it draws, so the
        // pack has to find that texture by key and not by its place in the list.
        File.WriteAllText(Path.Combine(folder, "pack.json"), """
            { "label": "Ahead", "assets": [
              { "key": "print-page", "type": "texture", "file": "pages/page.png" },
              { "key": "mat-drawn", "type": "material", "file": "drawn.json" },
              { "key": "tex-drawn", "type": "texture", "file": "textures/drawn.png" } ] }
            """);
        // Keys are paths relative to the folder with forward slashes, because the manifest writes
        // "textures/drawn.png" and Windows would give a backslash.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), f => f, StringComparer.Ordinal);
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });

        var pack = LoadedPack.Read("Ahead", files, engine.Registry, _loaders);
        // Without this wait the check on tex-drawn would race with the decoding.
        await pack.DecodedAhead;

        Assert.True(((Texture2D)pack.Load("tex-drawn")).IsDecoded);
        var page = (Texture2D)pack.Load("print-page");
        Assert.False(page.IsDecoded);
        Assert.Equal(ImageDecoder.Load(Path.Combine(folder, "pages", "page.png")).Rgba, page.Pixels.Rgba);
    }

    /// <summary>Ways a file can be damaged in transit or on the server: a byte flipped mid-file, the tail cut off, the start overwritten.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "fails its" },
        { "cut", "" },
        { "zero-head", "" },
    };

    /// <summary>
    /// Works on a copy. For 3000 bytes, "flip" changes one bit of byte 2000 and keeps the length,
    /// and "cut" keeps bytes 0 to 1999. The default clears 12 bytes, which covers the signature of
    /// either format.
    /// </summary>
    private static byte[] Damaged(byte[] bytes, string how)
    {
        var copy = bytes.ToArray();
        switch (how)
        {
            case "flip": copy[copy.Length * 2 / 3] ^= 0x10; return copy;
            case "cut": return copy[..(copy.Length * 2 / 3)];
            default: Array.Clear(copy, 0, 12); return copy;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ogg_or_png_is_refused_at_load_naming_its_file(string how, string reason)
    {
        foreach (var (type, source) in new[] { ("audio", Ogg("good.ogg", 1, 22050, 1.0)), ("texture", Picture("good.png")) })
        {
            var path = _scratch.PathOf($"damaged-{how}{Path.GetExtension(source)}");
            File.WriteAllBytes(path, Damaged(File.ReadAllBytes(source), how));
            // The exception must come from Load itself, before any sample or pixel is read.
            var e = Assert.Throws<MediaLoadException>(() => Load(type, "key", path));
            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
        }
    }

    [Fact]
    public void A_picture_that_passes_the_checks_but_will_not_decode_is_logged_by_name_on_first_read_and_reads_transparent()
    {
        // Valid chunk CRCs around a compressed stream that is not zlib: only decoding can find that.
        var path = _scratch.PathOf("bad-stream.png");
        File.WriteAllBytes(path, WithBrokenImageData(File.ReadAllBytes(Picture("source.png"))));
        var texture = (Texture2D)Load("texture", "tex-bad", path);
        Assert.Equal((37, 23), (texture.Width, texture.Height));

        texture.DecodeAhead(); // a worker's decode ahead leaves the report to the first read
        Assert.False(texture.IsDecoded);
        var log = new EngineLog { WriteToConsole = false };
        // The texture is never handed this log, yet its error is expected there, so the engine
        // that carries the log has to exist before the first read.
        using var engine = new GameEngine(log);
        var pixels = texture.Pixels;
        Assert.Equal((37, 23), (pixels.Width, pixels.Height));
        Assert.All(pixels.Rgba, b => Assert.Equal(0, b));
        var line = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("texture \"tex-bad\" not decoded", line);
        Assert.Contains(path, line);
        // A second read must not report again: the log still holds a single error.
        _ = texture.Pixels;
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_clip_whose_audio_packets_are_garbage_under_valid_checksums_keeps_its_length_and_never_throws()
    {
        var path = _scratch.PathOf("garbled.ogg");
        File.WriteAllBytes(path, WithGarbledAudio(File.ReadAllBytes(Ogg("garble-source.ogg", 1, 22050, 1.0))));
        var clip = (AudioClip)Load("audio", "clip-garbled", path);
        var length = clip.LengthSamples;
        var log = new EngineLog { WriteToConsole = false };
        using var engine = new GameEngine(log);

        var piece = new float[2048];
        // Each read must fill the piece or return exactly what is left. With a length of 22,050,
        // ten reads give 2048 and the last gives 1570.
        for (var position = 0; position < length; position += piece.Length)
            Assert.Equal(Math.Min(piece.Length, length - position), clip.ReadSamples(position, piece));
        Assert.Equal(length, clip.Data.LengthSamples);
        // Passes with no errors too: garbage may decode to something, but whatever is logged must
        // name the clip.
        Assert.All(log.Texts(LogLevel.Error), line => Assert.Contains("sound \"clip-garbled\" not decoded", line));
    }

    /// <summary>Fills the bodies of the pages after the three header pages with a pattern and fixes their checksums.</summary>
    private static byte[] WithGarbledAudio(byte[] ogg)
    {
        // Changes the given array in place and returns it. It expects whole Ogg pages from the
        // first byte on, with nothing between them.
        var offset = 0;
        for (var page = 0; offset < ogg.Length; page++)
        {
            // Byte 26 of a page holds the number of segments and their sizes follow from byte 27.
            // Sizes 255, 255 and 10 make a body of 520 bytes that starts at byte 30.
            int segments = ogg[offset + 26];
            var body = 0;
            for (var i = 0; i < segments; i++) body += ogg[offset + 27 + i];
            var start = offset + 27 + segments;
            if (page >= 3)
            {
                for (var i = 0; i < body; i++) ogg[start + i] = (byte)(i * 37 + 11);
                // Ogg computes the checksum with its own four bytes set to zero, so they are
                // cleared before the sum. The rest of the page header stays, including the
                // position from which the length can be told.
                ogg.AsSpan(offset + 22, 4).Clear();
                uint crc = 0;
                foreach (var b in ogg.AsSpan(offset, 27 + segments + body))
                {
                    // Ogg's CRC takes the highest bit first, starts at 0 and has no final
                    // inversion. The Crc32 used for PNG below differs in all three and would give
                    // a wrong value here.
                    crc ^= (uint)b << 24;
                    for (var k = 0; k < 8; k++) crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
                }
                BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(offset + 22), crc);
            }
            offset = start + body;
        }
        return ogg;
    }

    /// <summary>Overwrites the start of the first IDAT chunk's data and fixes its CRC.</summary>
    private static byte[] WithBrokenImageData(byte[] png)
    {
        // Skips the 8-byte PNG signature. The loop ends only at an IDAT chunk; in a file without
        // one the offset runs past the end and slicing throws.
        var offset = 8;
        while (true)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset));
            if (png.AsSpan(offset + 4, 4).SequenceEqual("IDAT"u8))
            {
                // A zlib stream names its method in the low four bits of its first byte, where 8
                // means deflate. 0xFF gives 15, so the decoder must reject it.
                png.AsSpan(offset + 8, Math.Min(length, 8)).Fill(0xFF);
                // The CRC covers the chunk's type and data but not its length field, hence 4 +
                // length bytes from offset + 4.
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(offset + 8 + length), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(offset + 4, 4 + length)));
                return png;
            }
            // The length counts data only; length, type and CRC add 12 bytes. The 13-byte IHDR at
            // 8 leads to the next chunk at 33.
            offset += 12 + length;
        }
    }
}
