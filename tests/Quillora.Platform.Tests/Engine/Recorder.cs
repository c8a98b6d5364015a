/*
 * Gives the engine tests a component whose calls they can read back as "label:call" texts, in the
 * order they came.
 */
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

/// <summary>A component that writes each life-cycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Can be replaced, so that several recorders write to one list and their order can be
    /// compared.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    /// <summary>
    /// Runs after "frame" is noted, so the note stays even if the action throws.
    /// </summary>
    public Action<Recorder>? OnEachFrame;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnActivated() => Note("activated");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame()
    {
        Note("frame");
        OnEachFrame?.Invoke(this);
    }
    protected override void OnLateStep() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnRemoved() => Note("removed");

    /// <summary>
    /// Called by name through CallLater and CallRepeating; renaming it breaks those tests.
    /// </summary>
    public void Ping() => Note("ping");
}
