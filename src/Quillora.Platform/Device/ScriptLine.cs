namespace Quillora.Platform.Device;

/// <summary>
/// One line of an automation script: <see cref="At"/> seconds into its <see cref="Segment"/>, run
/// <see cref="Command"/> with its argument text. Segment 0 starts with the script; each wait line ends a segment, and
/// the next one starts when the wait ends. <see cref="Wait"/> is set on wait lines.
/// </summary>
public sealed record ScriptLine(double At, string Command, string Argument, int LineNumber)
{
    public int Segment { get; init; }

    public ScriptWait? Wait { get; init; }
}
