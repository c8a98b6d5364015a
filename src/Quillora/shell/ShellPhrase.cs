namespace Quillora.Shell;

/// <summary>One shell text in English, French and Arabic (reading order).</summary>
public sealed record ShellPhrase(string En, string Fr, string Ar)
{
    /// <summary>The text of a language code; English for any other code.</summary>
    public string In(string code) => code switch { "FR" => Fr, "AR" => Ar, _ => En };
}
