/*
 * Runs LargeChunkFileSender over a StreamResponseBodyFeature that wraps a MemoryStream, so the
 * bytes sent can be compared without a server. A theory covers ranges that fit in a 3,000,000-byte
 * file, and a fact covers a count larger than the file.
 */
using Microsoft.AspNetCore.Http;
using Quillora.ContentServer.Tests.Support;

namespace Quillora.ContentServer.Tests;

public sealed class LargeChunkFileSenderTests
{
    /// <summary>
    /// A null count means up to the end of the file, so offset 2,999,999 leaves 1 byte. Offset
    /// 1,048,570 with count 20 runs across the 1 MiB mark at 1,048,576.
    /// </summary>
    [Theory]
    [InlineData(0, null, 3_000_000)]
    [InlineData(1_048_570, 20L, 20)]
    [InlineData(2_999_999, null, 1)]
    [InlineData(5, 2_500_000L, 2_500_000)]
    public async Task SendsExactlyTheAskedRange(long offset, long? count, int expected)
    {
        using var folder = new TempFolder();
        var bytes = new byte[3_000_000];
        new Random(3).NextBytes(bytes);
        var path = folder.Combine("f.bin");
        File.WriteAllBytes(path, bytes);
        using var sink = new MemoryStream();
        var sender = new LargeChunkFileSender(new StreamResponseBodyFeature(sink));

        await sender.SendFileAsync(path, offset, count, TestContext.Current.CancellationToken);
        // Bytes may still sit in the pipe writer, so the flush has to come before the sink is
        // compared.
        await sender.Writer.FlushAsync(TestContext.Current.CancellationToken);

        Assert.Equal(bytes.AsSpan((int)offset, expected).ToArray(), sink.ToArray());
    }

    [Fact]
    public async Task AFileShorterThanAnnouncedEndsTheResponseWithAnError()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("f.bin");
        File.WriteAllBytes(path, new byte[1000]);
        var sender = new LargeChunkFileSender(new StreamResponseBodyFeature(new MemoryStream()));

        await Assert.ThrowsAsync<IOException>(() => sender.SendFileAsync(path, 0, 2000, TestContext.Current.CancellationToken));
    }
}
