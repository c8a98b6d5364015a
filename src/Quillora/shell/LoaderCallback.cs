using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>Fires <see cref="NavigationManager.LoaderCallback()"/> once, on its first late step.</summary>
public sealed class LoaderCallback : Component
{
    /// <summary>True until the first late step.</summary>
    public bool isFirstUpdate = true;

    protected override void OnLateStep()
    {
        if (!isFirstUpdate) return;
        isFirstUpdate = false;
        NavigationManager.LoaderCallback();
    }
}
