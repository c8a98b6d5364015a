using Quillora.Platform.Media;

namespace Quillora.Platform.Video;

/// <summary>A picture from the decoding thread: the seek generation it belongs to, its time, and its pixels (null marks the end of the video).</summary>
internal sealed record DecodedFrame(int Generation, double Time, ImageData? Image);
