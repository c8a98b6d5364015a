using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>
/// The language the shell speaks: the one chosen this run, else the one kept in the data folder from an earlier run,
/// else English. The narration language (<see cref="StaticClass.CrossSceneInformation"/>) still starts unset at
/// every launch; only the shell's own texts and the marked button of the language choice read the kept one.
/// </summary>
public static class LanguageChoice
{
    /// <summary>The file in the data folder that keeps the last language chosen.</summary>
    public const string FileName = "language";

    /// <summary>The three language codes.</summary>
    public static readonly IReadOnlyList<string> Codes = ["EN", "AR", "FR"];

    /// <summary>The language the shell's texts are shown in now.</summary>
    public static string Shown(GameEngine engine) =>
        Known(StaticClass.CrossSceneInformation) ?? Kept(engine) ?? "EN";

    /// <summary>The language kept from an earlier choice, or null when none was kept (or the file is unreadable).</summary>
    public static string? Kept(GameEngine engine)
    {
        if (engine.Services.Find<DataFolder>() is not { } folder) return null;
        try
        {
            return folder.Exists(FileName) ? Known(folder.ReadAllText(FileName).Trim()) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"the kept language cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps a choice for the next start; a data folder that cannot take it only loses the memory.</summary>
    public static void Keep(GameEngine engine, string code)
    {
        if (Known(code) is null || engine.Services.Find<DataFolder>() is not { } folder) return;
        try
        {
            folder.WriteAllText(FileName, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"the language choice cannot be kept: {e.Message}");
        }
    }

    private static string? Known(string? code) => code is not null && Codes.Contains(code, StringComparer.Ordinal) ? code : null;
}
