/*
 * Paces writes to an inner stream by cutting them into slices and holding each back until the
 * running total is due at the given rate. The schedule counts from construction, so time spent
 * idle lets later slices pass without delay until the total catches up. Both write loops share the
 * clock and the total without locking, so writes must not overlap. Disposing this stream leaves
 * the inner one open.
 */
using System.Diagnostics;

namespace Quillora.ContentServer;

/// <summary>A write-only stream that passes bytes on no faster than a fixed rate.</summary>
public sealed class ThrottledStream : Stream
{
    /// <summary>Slices per second the rate is split into, so a slow rate still moves in small steady steps.</summary>
    private const int SlicesPerSecond = 20;

    private readonly Stream _inner;
    private readonly long _bytesPerSecond;
    private readonly int _slice;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _written;

    public ThrottledStream(Stream inner, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        _inner = inner;
        _bytesPerSecond = bytesPerSecond;
        // At 100000 bytes per second a slice is 5000 bytes. The lower bound matters below 20 bytes
        // per second, where the division gives 0 and the write loops would never advance; the
        // upper one keeps the cast within int.
        _slice = (int)Math.Clamp(bytesPerSecond / SlicesPerSecond, 1, 1 << 20);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var n = Math.Min(_slice, buffer.Length);
            // The wait comes before the slice: at 1000 bytes per second the first 50 bytes are due
            // 50 ms after construction. The cast to double keeps fractions of a second that
            // integer division would drop.
            var due = TimeSpan.FromSeconds((double)(_written + n) / _bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
                await Task.Delay(due, cancellationToken).ConfigureAwait(false);
            await _inner.WriteAsync(buffer[..n], cancellationToken).ConfigureAwait(false);
            // Without a flush per slice, a buffering inner stream could gather slices and release
            // them in a burst.
            await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            // Counted only once the slice is written and flushed, so a cancelled or failed one
            // doesn't move the schedule.
            _written += n;
            buffer = buffer[n..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        // The same pacing as the asynchronous write, for a caller that writes synchronously.
        var rest = buffer.AsSpan(offset, count);
        while (rest.Length > 0)
        {
            var n = Math.Min(_slice, rest.Length);
            var due = TimeSpan.FromSeconds((double)(_written + n) / _bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
            _inner.Write(rest[..n]);
            _inner.Flush();
            _written += n;
            rest = rest[n..];
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
    public override void Flush() => _inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
