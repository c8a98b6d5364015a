namespace Quillora.Platform.Rendering;

/// <summary>A rectangle of whole pixels of an output, origin at the bottom left (as the drawing backends count).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
