namespace Quillora.VisualTests.Tour;

/// <summary>
/// The clip each printed virtual button starts (the pack's clip names): the animal's sound, or for the bean panel,
/// which has no sound of its own, its video's sound track.
/// </summary>
internal static class TourSounds
{
    public static string? Of(string button) => button switch
    {
        "vbsheep" => "sound-sheep",
        "vbcow" => "sound-cow",
        "vbchiken" => "sound-chicken",
        "vbbirds" => "sound-birds",
        "vblion1" or "vblion2" => "sound-lion",
        "vbbite" => "sound-bite",
        "vbbean" => "bean",
        _ => null,
    };
}
