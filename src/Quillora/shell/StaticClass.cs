namespace Quillora.Shell;

/// <summary>The one piece of state that crosses scene changes: the language code of this run.</summary>
public static class StaticClass
{
    /// <summary>"EN", "AR" or "FR" once chosen; null at launch. Lives for the process only (the shell's own texts also read the choice kept by <see cref="LanguageChoice"/>).</summary>
    public static string? CrossSceneInformation { get; set; }
}
