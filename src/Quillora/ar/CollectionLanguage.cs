using Quillora.Platform.Engine;
using Quillora.Shell;

namespace Quillora.Ar;

/// <summary>
/// In a colouring book's scene: the narration language, as the story scenes' language buttons choose it. The
/// buttons call <see cref="SetLanguage"/>; every page of the book then reads in that language, the shell's texts
/// follow, and the choice is kept for the next start.
/// </summary>
public class CollectionLanguage : Component
{
    /// <summary>The narration language now: the one chosen this run, else the one kept from an earlier run, else English.</summary>
    public static string NarrationCode(GameEngine engine) => StaticClass.CrossSceneInformation ?? LanguageChoice.Shown(engine);

    /// <summary>Chooses the narration language ("EN", "FR" or "AR").</summary>
    public void SetLanguage(string code)
    {
        if (!LanguageChoice.Codes.Contains(code, StringComparer.Ordinal))
        {
            Log.Warning($"\"{code}\" is not a language (EN, FR or AR)");
            return;
        }
        StaticClass.CrossSceneInformation = code;
        LanguageChoice.Keep(Engine, code);
        foreach (var page in Engine.FindAllOfType<PageNarrations>()) page.Use(code);
        foreach (var text in Engine.FindAllOfType<ShellText>()) text.Refresh();
        Log.Info($"collection narration in {code}");
    }
}
