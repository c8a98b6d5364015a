namespace Quillora.Platform.Tracking;

/// <summary>A camera source that cannot be opened; the message says which and why.</summary>
public sealed class CameraOpenException(string message, Exception? inner = null) : Exception(message, inner);
