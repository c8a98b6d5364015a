namespace Quillora.Platform.Tracking;

/// <summary>A virtual button changed state in this frame: pressed (covered) or released (uncovered).</summary>
public readonly record struct VirtualButtonEvent(string Name, bool Pressed);
