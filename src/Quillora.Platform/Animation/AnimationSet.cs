namespace Quillora.Platform.Animation;

/// <summary>What one animation file holds: clips, and for animators the states and the state to start in.</summary>
public sealed record AnimationSet(IReadOnlyList<TransformClip> Clips, IReadOnlyList<AnimationState> States, string? DefaultState);
