namespace Quillora.Platform.Tracking;

/// <summary>
/// The 256 pairs of points around a keypoint whose smoothed brightness a descriptor compares, bit by bit, and the
/// pairs turned to each of <see cref="TurnSteps"/> orientations. The pairs lie within <see cref="Radius"/>, so a turned
/// pair stays inside the patch. They were chosen by <c>tools/TestPatternLearner</c> on oriented keypoints of the
/// library's pages outside the photographed test set: of 30,000 candidates, those answered either way 35–65 % of the
/// time, the most evenly split first, each kept only while its answers correlate with none kept so far by more than
/// 0.525. Unrelated descriptors then differ in about 120 of 256 bits, as ORB's did. Pairs drawn at random from a
/// Gaussian about the keypoint found fewer photographed pages, and how many depended on the draw.
/// </summary>
internal static class BinaryTestPattern
{
    /// <summary>Tests per descriptor: 32 bytes.</summary>
    public const int Tests = 256;

    /// <summary>Farthest a test point lies from the keypoint, pixels.</summary>
    public const int Radius = 13;

    /// <summary>Orientations the pattern is turned to: 5° apart, so a point at the rim is off by under 0.6 px.</summary>
    public const int TurnSteps = 72;

    /// <summary>The untouched pattern: x and y of the first and second point of each test (y downwards), from the learner.</summary>
    public static readonly (sbyte X0, sbyte Y0, sbyte X1, sbyte Y1)[] Pairs =
    [
        (-9, 4, -12, -4), (-10, 6, -6, -2), (-7, 3, -4, 1), (7, 10, 6, -7), (-11, -5, -3, 0), (10, 8, 8, 5),
        (-8, 7, -1, 2), (11, 6, 10, -1), (7, -6, 11, 4), (-10, -7, -6, -4), (9, -7, 10, -5), (10, -8, 8, 4),
        (-9, -3, -12, -3), (-5, 7, -7, -10), (3, -12, 5, 1), (-6, -8, -8, -10), (-8, -9, 1, -1), (-11, 6, -6, 3),
        (8, -6, 9, -1), (1, 8, 1, 12), (-3, -3, -6, 6), (0, -12, 2, -6), (-1, 5, -5, 12), (3, -6, 3, 12),
        (-1, 6, 0, -5), (12, -4, 11, -1), (-8, -8, -4, 3), (7, -3, 12, 0), (-2, -6, -5, 12), (0, -9, 0, 11),
        (1, -3, -4, 9), (-2, 5, -4, -8), (7, -2, 10, -6), (9, -8, 8, -3), (8, 8, 12, -4), (4, -1, 4, 1),
        (0, 6, -2, -12), (-9, -1, -12, 1), (7, -6, 9, -6), (1, -7, 4, -1), (-5, -9, -6, 11), (-5, -11, 0, -4),
        (1, 8, 1, -12), (5, 10, 5, 7), (-4, 9, 1, 3), (6, 5, 7, -6), (7, 7, 12, 4), (-13, 0, -10, -5),
        (6, 6, 7, -1), (-6, 2, -2, 1), (5, -10, 5, 6), (2, 4, 3, 2), (-8, -6, -7, 5), (4, 10, 6, -11),
        (-12, -1, -8, 1), (-1, 6, 1, 4), (5, -5, 5, -8), (13, 0, 9, 1), (5, 4, 4, 8), (-3, -3, -6, -5),
        (-12, 0, -12, -2), (-5, -4, -1, -2), (-12, -5, -10, -6), (-9, -5, -12, 5), (7, 3, 11, -4), (-4, -12, -3, 10),
        (10, 8, 12, 2), (6, 0, 6, -2), (0, 11, 4, -1), (-11, 6, -9, 6), (2, 7, 2, -8), (6, 10, 8, 10),
        (4, -9, 6, -11), (2, 1, -4, -9), (-4, 1, -5, -2), (-10, 8, -9, -8), (0, -9, 0, -13), (5, -11, 5, -7),
        (-3, 4, 1, -1), (-2, -2, -1, 1), (6, -1, 6, 11), (-9, 0, -9, -2), (7, 3, 9, 6), (8, 4, 11, 1),
        (3, 10, 5, 12), (-8, 9, -5, 5), (-9, -1, -9, 3), (13, 0, 12, -2), (7, -9, 11, -6), (12, 4, 9, 4),
        (0, -13, 1, 11), (6, -10, 9, -9), (-6, -1, -4, -1), (-3, -7, -4, 8), (2, -3, -2, -10), (7, -1, 10, 4),
        (3, -7, 5, 3), (-5, -12, -4, -10), (-12, -1, -12, 4), (1, -2, -8, 10), (-3, 10, -4, 12), (12, -5, 9, -6),
        (-3, 1, -12, 3), (-2, 12, -2, -10), (7, 8, 8, 5), (5, 6, 9, 8), (-12, 2, -10, 5), (-6, -9, -4, -7),
        (11, -6, 12, -4), (13, 0, 12, 3), (10, -8, 8, -8), (12, 4, 12, -4), (5, -7, 7, -2), (3, 11, 2, -11),
        (9, -3, 9, 0), (1, -6, -2, 12), (8, -10, 9, -7), (7, 2, 10, 3), (10, 8, 8, -10), (-9, -4, -8, -1),
        (2, -8, 4, -5), (6, 10, 11, 6), (-9, -6, 0, 1), (9, 2, 9, -2), (3, 5, 0, 11), (4, -4, 1, 8),
        (-1, 11, 0, 13), (6, -10, 12, 1), (10, 8, 7, 8), (-8, -1, -6, 1), (3, 12, 4, 10), (4, 6, 5, 8),
        (6, 6, 8, 4), (3, -12, 2, -10), (6, 8, 7, 10), (-4, 0, -1, 1), (3, -12, 8, 10), (-6, -4, -6, 1),
        (-10, -1, -6, -1), (-7, 2, -8, 7), (-12, 5, -10, 8), (-11, -2, -1, 1), (12, 0, 10, -7), (3, -11, 5, -11),
        (5, -8, 7, -6), (-6, 1, -4, 2), (-7, 10, -6, -5), (-2, 3, -4, 5), (4, -12, 6, -9), (10, 0, 9, 4),
        (4, 11, 13, 0), (-1, -6, 2, -4), (-9, 2, -6, -3), (-7, -9, -9, -9), (-10, -3, -10, -6), (3, -8, 10, 8),
        (10, -8, 5, 11), (0, -2, -11, 6), (-11, -6, -9, -8), (-10, 4, -10, 2), (4, 11, 7, 9), (2, 3, 0, -11),
        (-8, 1, -7, 3), (9, -4, 11, -5), (-3, -7, -3, -11), (-11, -4, -9, 9), (0, -5, -3, -7), (-6, 4, -6, 1),
        (1, -8, 2, -10), (-8, -4, -10, -3), (10, -1, 12, 1), (-1, -2, -6, -1), (3, 10, 7, -6), (4, -6, 6, -8),
        (-6, -3, -7, -9), (-2, 8, -5, -10), (-6, 9, -10, -8), (-3, -6, -9, 9), (-2, 12, 1, -12), (-6, 7, 2, 0),
        (-8, 4, -10, 3), (6, -4, 6, -2), (-5, -12, -1, 3), (0, 13, 5, -12), (9, 1, 9, 9), (-10, 8, -5, 8),
        (4, 4, 2, 6), (2, 10, 7, 10), (-5, 6, -5, 8), (-5, 11, -5, 8), (-11, 3, -9, -9), (-6, 1, -3, -3),
        (4, 3, 5, 1), (-10, 8, -8, 10), (-11, 1, -1, -2), (-8, -8, -8, -10), (-2, -11, 0, -13), (4, 6, 11, -3),
        (0, 11, -3, -12), (-4, 10, -1, -9), (1, -12, 4, -10), (0, -13, -2, 9), (5, 7, 3, -5), (3, -9, 8, -8),
        (3, 9, 7, 5), (5, -5, 10, 0), (10, 3, 12, 5), (-3, -12, 0, -10), (-5, 9, -3, 8), (12, -3, 6, -2),
        (2, 7, 8, -9), (-4, 7, -3, -12), (-5, -12, -8, 10), (-8, 3, -7, 5), (9, 2, 7, 5), (8, 6, 7, 10),
        (-7, -10, 1, 4), (2, -12, 12, 5), (-4, 9, -7, 10), (0, 8, 5, -12), (5, 12, 0, -13), (-12, -4, -4, 5),
        (-1, 12, 1, 12), (-9, 6, -6, -9), (0, 10, 4, -9), (-3, 9, -2, 11), (1, -9, 6, 9), (1, 8, -2, -9),
        (0, 10, 2, 9), (2, 8, 12, 5), (-6, -10, -3, 12), (-5, 4, -7, 4), (9, -4, 7, -5), (-7, -5, -5, -5),
        (2, -12, 11, -5), (-6, -6, 1, 3), (-5, -5, -5, -3), (6, -1, 8, -4), (9, 3, 4, -9), (-2, 6, 0, -9),
        (3, 10, 0, -7), (-8, -4, -5, 7), (-4, -1, -5, 9), (5, -3, 8, 4), (-1, -11, 1, -11), (-3, -5, -3, -8),
        (7, 1, 3, 7), (-6, 9, -13, 0), (0, 9, 4, 11), (-8, 10, -5, 12), (-8, 10, -8, 6), (-12, -5, 1, -2),
        (-4, 12, 0, 11), (-2, 10, -3, -5), (-7, -6, -9, -2), (4, -7, 1, -10),
    ];


    /// <summary>For each turn step, the rounded offsets (dx, dy) of both points of every test, four per test.</summary>
    public static readonly sbyte[] Turned = Turn();

    /// <summary>The turn step of an orientation in degrees.</summary>
    public static int StepOf(float angleDegrees)
    {
        var step = (int)MathF.Round(angleDegrees * TurnSteps / 360f) % TurnSteps;
        return step < 0 ? step + TurnSteps : step;
    }

    private static sbyte[] Turn()
    {
        var table = new sbyte[TurnSteps * Tests * 4];
        for (var s = 0; s < TurnSteps; s++)
        {
            var (sin, cos) = Math.SinCos(2 * Math.PI * s / TurnSteps);
            for (var i = 0; i < Tests; i++)
            {
                var (x0, y0, x1, y1) = Pairs[i];
                var at = (s * Tests + i) * 4;
                table[at] = (sbyte)Math.Round(cos * x0 - sin * y0);
                table[at + 1] = (sbyte)Math.Round(sin * x0 + cos * y0);
                table[at + 2] = (sbyte)Math.Round(cos * x1 - sin * y1);
                table[at + 3] = (sbyte)Math.Round(sin * x1 + cos * y1);
            }
        }
        return table;
    }
}
