using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>Shows an object when created and hides the loading indicator (if any) 2 s later.</summary>
public sealed class FadeOutIn : Component
{
    /// <summary>Seconds before the loader is hidden.</summary>
    private const double LoaderHideSeconds = 2;

    /// <summary>Shown when the component is created.</summary>
    public SceneObject? gameObject;

    /// <summary>The loading indicator; may be absent.</summary>
    public SceneObject? loader;

    protected override void OnCreated()
    {
        gameObject?.SetActive(true);
        CallLater(nameof(LoaderDisabler), LoaderHideSeconds);
    }

    /// <summary>Hides the loader when there is one.</summary>
    public void LoaderDisabler()
    {
        if (loader is not null && loader.IsAlive) loader.SetActive(false);
    }
}
