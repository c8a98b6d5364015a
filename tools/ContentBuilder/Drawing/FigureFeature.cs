/*
 * Gives each detail its own bit, so one look can combine several with | and FigureLook.Has can
 * test them with a bitwise and; None has no bits, so Has(None) is false for any look.
 */
namespace Quillora.ContentBuilder.Drawing;

/// <summary>Details that vary a body plan.</summary>
[Flags]
public enum FigureFeature
{
    None = 0,
    LongEars = 1 << 0,
    RoundEars = 1 << 1,
    PointyEars = 1 << 2,
    Horns = 1 << 3,
    Mane = 1 << 4,
    Trunk = 1 << 5,
    LongNeck = 1 << 6,
    Spots = 1 << 7,
    Stripes = 1 << 8,
    Snout = 1 << 9,
    BushyTail = 1 << 10,
    Crown = 1 << 11,
    ConeHat = 1 << 12,
    Dress = 1 << 13,
    Wings = 1 << 14,
    Staff = 1 << 15,
    FishTail = 1 << 16,
    Face = 1 << 17,
    Comb = 1 << 18,
    DorsalFin = 1 << 19,
    Jaw = 1 << 20,
    BigEyes = 1 << 21,
    Small = 1 << 22,
    Big = 1 << 23,
    Pine = 1 << 24,
    Spout = 1 << 25,
    Wool = 1 << 26,
}
