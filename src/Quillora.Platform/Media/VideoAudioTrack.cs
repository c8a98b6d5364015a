namespace Quillora.Platform.Media;

/// <summary>One audio track of a video file: its position among the file's audio tracks, codec, channels and rate.</summary>
public sealed record VideoAudioTrack(int Number, string Codec, int Channels, int SampleRate);
