using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Win32.SafeHandles;

namespace Quillora.ContentServer;

/// <summary>
/// Sends file bodies in large pieces read straight from the file into the response's own buffers. The
/// framework's fallback copies in 16 KB steps with an asynchronous file read and an extra copy each, which costs
/// thread-pool work that an app embedding the server (and downloading from it) then lacks.
/// </summary>
public sealed class LargeChunkFileSender : IHttpResponseBodyFeature
{
    /// <summary>Bytes read and written per step.</summary>
    private const int ChunkSize = 1024 * 1024;

    private readonly IHttpResponseBodyFeature _inner;

    public LargeChunkFileSender(IHttpResponseBodyFeature inner) => _inner = inner;

    public Stream Stream => _inner.Stream;

    public PipeWriter Writer => _inner.Writer;

    public void DisableBuffering() => _inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => _inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => _inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        await CopyAsync(handle, offset, count ?? (RandomAccess.GetLength(handle) - offset), _inner.Writer, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Sends <paramref name="count"/> bytes of an open file from <paramref name="offset"/>, straight into the writer's buffers.</summary>
    public static async Task CopyAsync(SafeFileHandle handle, long offset, long count, PipeWriter writer, CancellationToken cancellationToken)
    {
        var remaining = count;
        while (remaining > 0)
        {
            // Read straight into the response's own buffer: one copy fewer than reading into ours and writing it.
            var memory = writer.GetMemory((int)Math.Min(ChunkSize, remaining));
            var n = RandomAccess.Read(handle, memory.Span[..(int)Math.Min(memory.Length, remaining)], offset);
            // A file cut short while it is sent must end the response early, never pad it or hang.
            if (n == 0)
                throw new IOException("a file became shorter while it was sent");
            writer.Advance(n);
            var flush = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flush.IsCanceled || flush.IsCompleted)
                throw new OperationCanceledException("the response was closed while a file was sent");
            offset += n;
            remaining -= n;
        }
    }
}
