namespace Quillora.Platform.Animation;

/// <summary>A state of a <see cref="StateAnimator"/>: its name and the clip it plays.</summary>
public sealed record AnimationState(string Name, string Clip);
