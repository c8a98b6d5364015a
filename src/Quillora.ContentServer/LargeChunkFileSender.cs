using System.Buffers;
using Microsoft.AspNetCore.Http.Features;

namespace Quillora.ContentServer;

/// <summary>
/// Sends file bodies in large pieces read straight from the page cache. The framework's fallback copies in
/// 16 KB steps with an asynchronous file read each, which costs thread-pool work that an app embedding the
/// server (and downloading from it) then lacks.
/// </summary>
public sealed class LargeChunkFileSender : IHttpResponseBodyFeature
{
    /// <summary>Bytes read and written per step.</summary>
    private const int ChunkSize = 256 * 1024;

    private readonly IHttpResponseBodyFeature _inner;

    public LargeChunkFileSender(IHttpResponseBodyFeature inner) => _inner = inner;

    public Stream Stream => _inner.Stream;

    public System.IO.Pipelines.PipeWriter Writer => _inner.Writer;

    public void DisableBuffering() => _inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => _inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => _inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var remaining = count ?? (RandomAccess.GetLength(handle) - offset);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (remaining > 0)
            {
                var n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(ChunkSize, remaining)), offset);
                // A file cut short while it is sent must end the response early, never pad it or hang.
                if (n == 0)
                    throw new IOException($"\"{path}\" became shorter while it was sent");
                await _inner.Stream.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
                offset += n;
                remaining -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
