namespace Quillora.VisualTests.Tour;

/// <summary>The sound each printed virtual button plays (the pack's clip names); null for a button without one (the bean panel's).</summary>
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
        _ => null,
    };
}
