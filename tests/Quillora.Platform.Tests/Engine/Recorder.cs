using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

/// <summary>A component that writes each life-cycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnEachFrame;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnActivated() => Note("activated");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame()
    {
        Note("frame");
        OnEachFrame?.Invoke(this);
    }
    protected internal override void OnLateStep() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDeactivated() => Note("deactivated");
    protected internal override void OnRemoved() => Note("removed");

    public void Ping() => Note("ping");
}
