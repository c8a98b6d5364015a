namespace Quillora.Platform.Engine;

/// <summary>Where a component stands in its life cycle; kept apart so a copied component starts afresh.</summary>
internal sealed class LifecycleState
{
    public bool Created;
    public bool Live;
    public bool FirstFrameDone;
    public bool FirstFramePending;
    public bool Removed;
}
