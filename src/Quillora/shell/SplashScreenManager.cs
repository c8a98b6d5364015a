using System.Collections;
using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>
/// The start-up scene's sequence: portrait, screen kept awake, "ChooseLanguage" loaded in the background, the logo
/// object shown after 2 s and the switch allowed 1 s later, so the language choice comes no sooner than 3 s after start.
/// </summary>
public sealed class SplashScreenManager : Component
{
    /// <summary>Seconds before <see cref="gameObject"/> is shown.</summary>
    private const double ShowAfterSeconds = 2;

    /// <summary>Seconds between showing it and allowing the switch.</summary>
    private const double SwitchAfterShownSeconds = 1;

    /// <summary>Shown 2 s after start-up; hidden as authored.</summary>
    public SceneObject? gameObject;

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        Engine.Screen.Orientation = ScreenOrientation.Portrait;
        Engine.Screen.SleepTimeout = ScreenSettings.NeverSleep;
        var load = Engine.Scenes.BeginLoad("ChooseLanguage", false);
        yield return Wait.Seconds(ShowAfterSeconds);
        gameObject?.SetActive(true);
        yield return Wait.Seconds(SwitchAfterShownSeconds);
        load.AllowSwitch = true;
    }
}
