namespace Quillora.Platform.Device;

/// <summary>One line of an automation script: at game-time <see cref="At"/>, run <see cref="Command"/> with its argument text.</summary>
public sealed record ScriptLine(double At, string Command, string Argument, int LineNumber);
