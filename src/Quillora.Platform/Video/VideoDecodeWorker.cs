using Quillora.Platform.Audio;
using Quillora.Platform.Media;

namespace Quillora.Platform.Video;

/// <summary>
/// Decodes one video on a thread of its own into a bounded queue of frames, so the main thread only takes finished
/// pictures. Seeks are commands: each one starts a new generation, and frames of older generations are dropped.
/// The sound track, when the file has one that can be decoded, is decoded once on the same thread after opening.
/// </summary>
internal sealed class VideoDecodeWorker : IDisposable
{
    /// <summary>Frames decoded ahead at most; enough to ride out a slow frame, small enough to bound memory.</summary>
    public const int QueueCapacity = 6;

    private readonly object _gate = new();
    private readonly Queue<DecodedFrame> _frames = new();
    private readonly Stack<Media.ImageData> _spare = new();
    private readonly Thread _thread;
    private readonly string _source;
    private readonly bool _wantSound;
    private double? _seekRequest;
    private int _generation;
    private int _completedSeekGeneration;
    private bool _stopping;
    private bool _atEnd;

    private readonly Task<string>? _fetch;

    /// <summary>Decodes a local file, or the file <paramref name="fetch"/> ends with (a fetch into the cache still running).</summary>
    public VideoDecodeWorker(string source, bool wantSound, Task<string>? fetch = null)
    {
        _source = source;
        _wantSound = wantSound;
        _fetch = fetch;
        _thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _thread.Start();
    }

    // Written by the decoding thread, read by the main thread: volatile so the main thread sees them at once.
    private volatile VideoInfo? _info;
    private volatile string? _error;
    private volatile AudioClip? _sound;
    private volatile bool _soundDone;
    private volatile string? _soundError;

    /// <summary>Set once the file is open.</summary>
    public VideoInfo? Info { get => _info; private set => _info = value; }

    /// <summary>Set when opening or decoding failed: the message naming the source.</summary>
    public string? Error { get => _error; private set => _error = value; }

    /// <summary>The decoded sound track; set when decoding it finished (null when there is none).</summary>
    public AudioClip? Sound { get => _sound; private set => _sound = value; }

    /// <summary>True once the sound step is over, with or without a sound.</summary>
    public bool SoundDone { get => _soundDone; private set => _soundDone = value; }

    /// <summary>Why the sound track could not be decoded, when it could not.</summary>
    public string? SoundError { get => _soundError; private set => _soundError = value; }

    /// <summary>The generation of the latest seek request (frames of older ones are stale).</summary>
    public int Generation
    {
        get
        {
            lock (_gate) return _generation;
        }
    }

    /// <summary>The latest generation whose seek the decoder has carried out.</summary>
    public int CompletedSeekGeneration
    {
        get
        {
            lock (_gate) return _completedSeekGeneration;
        }
    }

    /// <summary>Asks the decoder to continue from <paramref name="seconds"/>; returns the new generation.</summary>
    public int Seek(double seconds)
    {
        lock (_gate)
        {
            _seekRequest = seconds;
            _generation++;
            foreach (var f in _frames)
                if (f.Image is not null) _spare.Push(f.Image);
            _frames.Clear();
            _atEnd = false;
            Monitor.PulseAll(_gate);
            return _generation;
        }
    }

    /// <summary>
    /// Takes the latest frame of the current generation whose time is at most <paramref name="time"/> (older ones are
    /// dropped); <paramref name="reachedEnd"/> tells that the end marker was reached.
    /// </summary>
    public Media.ImageData? TakeFrameAt(double time, out double frameTime, out bool reachedEnd)
    {
        frameTime = 0;
        reachedEnd = false;
        Media.ImageData? chosen = null;
        lock (_gate)
        {
            while (_frames.Count > 0)
            {
                var next = _frames.Peek();
                if (next.Generation != _generation)
                {
                    _frames.Dequeue();
                    if (next.Image is not null) _spare.Push(next.Image);
                    continue;
                }
                if (next.Image is null)
                {
                    reachedEnd = true;
                    break;
                }
                if (next.Time > time + 1e-6) break;
                _frames.Dequeue();
                if (chosen is not null) _spare.Push(chosen);
                chosen = next.Image;
                frameTime = next.Time;
            }
            Monitor.PulseAll(_gate);
        }
        return chosen;
    }

    /// <summary>Gives a picture back for reuse by the decoder.</summary>
    public void Recycle(Media.ImageData image)
    {
        lock (_gate) _spare.Push(image);
    }

    /// <summary>
    /// Tells the decoding thread to end; it closes the decoder itself. Not waited for: the thread may still be
    /// fetching an address, and the main thread must not stall on a scene change.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            foreach (var f in _frames)
                if (f.Image is not null) _spare.Push(f.Image);
            _frames.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        VideoDecoder? decoder = null;
        try
        {
            if (LocalFile() is not { } local) return;
            decoder = VideoDecoder.Open(local);
            Info = new VideoInfo(decoder.Width, decoder.Height, decoder.FrameRate, decoder.FrameCount, decoder.LengthSeconds, SafeTrackCount(decoder));
            Loop(decoder);
        }
        catch (MediaLoadException e)
        {
            Error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // OpenCV reports decoding faults with its own exception types; to the player it is one error.
            Error = $"video decoding failed: \"{_source}\" ({e.Message})";
        }
        finally
        {
            decoder?.Dispose();
            SoundDone = true;
        }
    }

    /// <summary>The file to decode; null when the player stopped while its fetch was still running.</summary>
    private string? LocalFile()
    {
        if (_fetch is null) return _source;
        while (!_fetch.Wait(TimeSpan.FromMilliseconds(100)))
        {
            lock (_gate)
                if (_stopping) return null;
        }
        // Finished by now: its failure (the fetch's own message) goes to the caller as it was thrown.
        if (_fetch.Exception?.GetBaseException() is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return _fetch.Result;
    }

    private static int SafeTrackCount(VideoDecoder decoder)
    {
        try
        {
            return decoder.AudioTrackCount;
        }
        catch (MediaLoadException)
        {
            return 0;
        }
    }

    private void Loop(VideoDecoder decoder)
    {
        var soundPending = _wantSound;
        while (true)
        {
            Media.ImageData target;
            int generation;
            lock (_gate)
            {
                while (!_stopping && _seekRequest is null && (_frames.Count >= QueueCapacity || _atEnd) && !soundPending)
                    Monitor.Wait(_gate);
                if (_stopping) return;
                if (_seekRequest is { } seek)
                {
                    _seekRequest = null;
                    decoder.Seek(seek);
                    _completedSeekGeneration = _generation;
                    continue;
                }
                if (_frames.Count >= QueueCapacity || _atEnd)
                {
                    target = null!;
                    generation = -1;
                }
                else
                {
                    target = _spare.Count > 0 ? _spare.Pop() : new Media.ImageData(decoder.Width, decoder.Height);
                    generation = _generation;
                }
            }

            if (generation >= 0)
            {
                var ok = decoder.ReadFrame(target);
                var time = decoder.FrameRate > 0 ? Math.Max(0, decoder.NextFrame - 1) / decoder.FrameRate : decoder.CurrentTime;
                lock (_gate)
                {
                    if (generation != _generation)
                    {
                        _spare.Push(target);
                        continue;
                    }
                    if (ok)
                    {
                        _frames.Enqueue(new DecodedFrame(generation, time, target));
                    }
                    else
                    {
                        _spare.Push(target);
                        _frames.Enqueue(new DecodedFrame(generation, double.PositiveInfinity, null));
                        _atEnd = true;
                    }
                }
            }

            if (soundPending)
            {
                // After the first frames are queued, so the picture is ready before the (slower) sound.
                soundPending = false;
                DecodeSound(decoder);
            }
        }
    }

    private void DecodeSound(VideoDecoder decoder)
    {
        try
        {
            if (VideoSound.ToolsAvailable && Info is { AudioTrackCount: > 0 } && decoder.LoadSound() is { } data) Sound = new AudioClip(data);
        }
        catch (MediaLoadException e)
        {
            SoundError = e.Message;
        }
        finally
        {
            SoundDone = true;
        }
    }
}
