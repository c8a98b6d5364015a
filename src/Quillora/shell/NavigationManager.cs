using System.Collections;
using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>
/// Scene changes from menu buttons: the loading indicator is shown at once, the next scene loads in the background
/// and replaces this one no sooner than 1 s later. The language buttons write the language code before the load starts,
/// so every component of "Warning" and later scenes sees it when created.
/// </summary>
public sealed class NavigationManager : Component
{
    /// <summary>Seconds between starting a load and allowing the switch.</summary>
    private const double SwitchDelaySeconds = 1;

    /// <summary>The loading indicator, shown when a navigation starts.</summary>
    public SceneObject? loader;

    /// <summary>A one-shot hook that <see cref="LoaderCallback()"/> fires and clears.</summary>
    public static Action? onLoaderCallback;

    /// <summary>Shows the loader and opens the named scene.</summary>
    public void GoTo(string sceneName)
    {
        ShowLoader();
        StartRoutine(LoadScene(sceneName));
    }

    /// <summary>Chooses Arabic and opens "Warning".</summary>
    public void GoToAppsAR() => Choose("AR");

    /// <summary>Chooses French and opens "Warning".</summary>
    public void GoToAppsFR() => Choose("FR");

    /// <summary>Chooses English and opens "Warning".</summary>
    public void GoToAppsEN() => Choose("EN");

    /// <summary>Loads a scene with the switch held back, waits 1 s, then allows it.</summary>
    public static IEnumerator LoadScene(string scenName)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        var load = engine.Scenes.BeginLoad(scenName, false);
        yield return Wait.Seconds(SwitchDelaySeconds);
        load.AllowSwitch = true;
    }

    /// <summary>Runs the registered hook once and clears it; does nothing when none is set.</summary>
    public static void LoaderCallback()
    {
        var action = onLoaderCallback;
        if (action is null) return;
        onLoaderCallback = null;
        action();
    }

    private void Choose(string language)
    {
        ShowLoader();
        StaticClass.CrossSceneInformation = language;
        // Kept for the shell's texts and the marked button at the next start; the narration language starts unset as ever.
        LanguageChoice.Keep(Engine, language);
        StartRoutine(LoadScene("Warning"));
    }

    private void ShowLoader()
    {
        // The indicator is required; without it the navigation still happens so the user is not stuck.
        if (loader is null) Log.Error($"{this}: loader is not set");
        else loader.SetActive(true);
    }
}
