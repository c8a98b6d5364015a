namespace Quillora.Platform.Video;

/// <summary>What an opened video declares: picture size, frame rate, frame count, length and audio tracks.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, int FrameCount, double LengthSeconds, int AudioTrackCount);
