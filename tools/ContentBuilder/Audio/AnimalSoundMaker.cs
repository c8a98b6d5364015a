namespace Quillora.ContentBuilder.Audio;

/// <summary>Synthesises the animal sounds of the virtual-button pages with sox.</summary>
public static class AnimalSoundMaker
{
    // sox effect chains per sound: a pitch sweep shaped by tremolo and filters reads as the animal's call.
    private static readonly Dictionary<string, string[]> Recipes = new(StringComparer.Ordinal)
    {
        ["sheep"] = ["synth", "0.9", "sawtooth", "400-330", "tremolo", "18", "70", "lowpass", "2200", "fade", "0.05", "0.9", "0.25"],
        ["cow"] = ["synth", "1.4", "sawtooth", "140-95", "tremolo", "4", "30", "lowpass", "800", "fade", "0.1", "1.4", "0.35"],
        ["chicken"] = ["synth", "0.14", "square", "1200-700", "lowpass", "3000", "pad", "0", "0.1", "repeat", "3", "vol", "0.6"],
        ["lion"] = ["synth", "1.6", "brownnoise", "lowpass", "450", "tremolo", "11", "60", "fade", "0.25", "1.6", "0.6", "gain", "-n", "-3"],
        ["birds"] = ["synth", "0.09", "sine", "2600-3600", "pad", "0", "0.06", "repeat", "5", "vol", "0.7"],
        ["bite"] = ["synth", "0.25", "pinknoise", "highpass", "600", "fade", "0", "0.25", "0.2", "gain", "-n", "-3"],
    };

    /// <summary>Names of the sounds that can be made.</summary>
    public static IReadOnlyList<string> Names { get; } = Recipes.Keys.ToList();

    /// <summary>Makes one sound as an Ogg file.</summary>
    public static void Make(string name, string oggPath, string scratchFolder)
    {
        var wav = Path.Combine(scratchFolder, name + "-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // -R: repeatable noise and dither; -D: no dither at all, so every run gives the same samples.
            ExternalTool.Run("sox", ["-R", "-D", "-n", "-r", "22050", "-c", "1", "-b", "16", wav, .. Recipes[name]]);
            AudioEncoder.WavToOgg(wav, oggPath);
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
