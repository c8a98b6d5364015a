using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder.Audio;

/// <summary>Speaks page texts with espeak-ng into Ogg Vorbis narration clips.</summary>
public static class NarrationMaker
{
    // Words per minute: slower than espeak-ng's default 175, for young listeners.
    private const string SpeechRate = "140";

    /// <summary>Speaks a text in a language into an Ogg file, using a scratch folder for the WAV.</summary>
    public static void Speak(string text, Language language, string oggPath, string scratchFolder)
    {
        var wav = Path.Combine(scratchFolder, Path.GetFileNameWithoutExtension(oggPath) + "-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // "--" ends the options, so a text starting with a dash is still spoken, not parsed.
            ExternalTool.Run("espeak-ng", ["-v", LanguageInfo.Voice(language), "-s", SpeechRate, "-w", wav, "--", text]);
            AudioEncoder.WavToOgg(wav, oggPath);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
