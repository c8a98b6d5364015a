namespace Quillora.Platform.Tracking;

/// <summary>
/// The 256 pairs of points around a keypoint whose smoothed brightness a descriptor compares, bit by bit, and the
/// pairs turned to each of <see cref="TurnSteps"/> orientations. The pairs lie within <see cref="Radius"/>, so a turned
/// pair stays inside the patch. They were chosen by <c>tools/TestPatternLearner</c> on oriented keypoints of the
/// library's pages outside the photographed test set: the most evenly split tests first, each kept only while it
/// agrees with none kept so far (correlation ≤ 0.425). Pairs drawn at random from a Gaussian about the keypoint
/// found fewer photographed pages, and how many depended on the draw (98.6 or 99.0 % of them for two draws, where
/// the learned ones found 99.0 %, all on a single 5×5 box).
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
        (-9, 4, -12, -4), (-10, 6, -6, -2), (-7, 3, -4, 1), (7, 10, 6, -7), (10, 8, 8, 5), (11, 6, 10, -1),
        (7, -6, 11, 4), (-10, -7, -6, -4), (9, -7, 10, -5), (-9, -3, -12, -3), (-5, 7, -7, -10), (3, -12, 5, 1),
        (-8, -9, 1, -1), (1, 8, 1, 12), (0, 2, -8, 9), (0, -12, 2, -6), (3, -6, 3, 12), (-1, 6, 0, -5),
        (12, -4, 11, -1), (-9, -6, -5, 1), (-2, -6, -5, 12), (0, -9, 0, 11), (9, -9, 7, 5), (-3, 9, 2, -2),
        (-5, 4, -5, -4), (4, -1, 4, 1), (0, 6, -2, -12), (-7, 5, -9, 7), (7, -6, 9, -6), (5, 10, 5, 7),
        (7, 7, 12, 4), (-13, 0, -10, -5), (6, 6, 7, -1), (5, -12, 4, 8), (2, 1, -3, -7), (13, 0, 9, 1),
        (3, -8, 4, 5), (5, 4, 4, 8), (-3, 9, -4, 12), (-5, -4, -1, -2), (-5, 2, -1, 0), (-4, -12, -3, 10),
        (-11, 6, -9, 6), (7, -2, 8, -5), (6, 10, 8, 10), (4, -9, 6, -11), (4, -1, 0, 13), (-10, 8, -9, -8),
        (8, 3, 10, -1), (8, -2, 10, -1), (3, 10, 5, 12), (-2, 10, 1, 5), (13, 0, 12, -2), (-4, -1, -7, -2),
        (7, 1, 11, 4), (0, -13, 1, 11), (7, -10, 7, -8), (-3, -7, -6, -11), (12, -5, 9, -6), (0, -13, 0, -11),
        (-12, 2, -10, 5), (-12, 1, -4, 0), (5, -5, 6, -3), (5, -11, 9, -9), (-5, -9, -7, 10), (-4, -12, 2, 0),
        (1, -7, 2, -5), (6, 11, 12, -2), (-11, -4, -9, -6), (12, -1, 10, -6), (5, 12, 2, -12), (-12, 5, -10, 8),
        (12, 3, 10, 7), (-2, 2, -5, -1), (-8, 3, -8, 5), (-3, 9, -4, -8), (4, 11, 6, 9), (10, 8, 8, 9),
        (3, -11, 10, 8), (-1, 3, -3, 5), (3, -12, 5, -11), (-7, -9, -9, -9), (-10, -3, -10, -6), (-12, 4, -11, 1),
        (4, -12, 13, 0), (-9, 3, -7, -6), (8, -10, 3, 12), (-12, 5, 1, -1), (10, -8, 8, -10), (-5, 6, -5, 8),
        (-10, 8, -8, 10), (0, 13, 4, -10), (-9, -1, -6, 4), (-4, -6, -4, -8), (1, 12, 6, 11), (-1, -4, -8, 7),
        (0, -12, 3, -12), (-12, -4, -1, -3), (-3, 11, 0, -12), (4, 6, 7, 7), (-1, 2, 1, 0), (-4, 9, -7, 10),
        (-3, -6, -2, -4), (-10, -4, -8, 10), (-1, 12, 1, 12), (3, 10, 10, 4), (-2, -11, 1, -9), (-4, 12, -7, -10),
        (2, -8, 4, -9), (-9, -5, -8, -8), (4, -3, 8, -10), (2, 7, 7, -7), (6, -10, 5, -12), (2, 6, 5, 3),
        (-9, 5, -6, 6), (-3, 10, -1, 9), (-8, 10, -8, 8), (-11, -6, 1, 2), (2, -11, -1, 8), (-8, 10, -5, 12),
        (-4, -5, -4, 0), (-8, -1, -5, -4), (6, 0, 7, -2), (-3, -11, -1, -12), (-8, -10, -8, -7), (-7, -8, -4, -8),
        (9, -2, 7, -1), (7, -7, 5, -7), (-5, -12, -4, 2), (-2, 7, -1, 9), (5, 4, 10, 3), (0, -8, 5, 9),
        (-6, -10, -4, -12), (-6, 11, -2, 12), (5, 7, 0, -13), (0, 7, 5, 11), (-5, -12, -10, 8), (-4, 6, -4, 3),
        (-4, 5, -2, 5), (8, -2, 6, -4), (3, -6, 5, -5), (7, 2, 6, 0), (8, -3, 2, 10), (0, 12, -5, -11),
        (3, 3, 3, 1), (-3, -6, 0, 13), (1, 0, -2, -1), (-5, -12, -12, -5), (-4, 9, 1, -8), (-3, -10, 2, 9),
        (12, -4, 1, 7), (5, 6, 0, 9), (5, -6, 0, -9), (-10, 1, 1, 2), (-10, -7, -3, 9), (1, -7, 12, 2),
        (-6, -3, -3, -5), (-4, -7, -1, -7), (-6, -4, -3, 11), (-2, -7, 0, -9), (-13, 0, -4, 12), (-5, 5, -1, -9),
        (-4, 12, 4, -6), (-1, 7, 1, 7), (-2, 12, 10, -8), (-6, -8, 1, 6), (-3, -9, -12, 4), (1, -5, 10, 8),
        (1, 10, 0, -3), (-3, -12, 6, 10), (-3, 7, -7, 4), (2, -2, 2, -6), (0, -13, -7, 10), (-3, 10, 5, -11),
        (7, 9, 3, 0), (4, 0, -7, 8), (-2, -12, 11, 1), (1, 7, 1, 3), (-3, -10, 6, 4), (5, 1, 2, -3),
        (6, -11, -1, 5), (6, -1, 3, 3), (12, 5, -3, 10), (-9, 4, 0, 13), (-3, -2, -1, -8), (-5, -9, 6, -9),
        (-5, 9, 8, 9), (0, 1, 0, -13), (-9, 9, 1, -9), (11, -3, -2, -8), (-3, -5, 5, 12), (-7, 2, 0, -13),
        (3, -4, 6, -5), (2, 2, 9, -8), (-4, 11, 8, -1), (6, -5, -3, 8), (6, 4, 3, 4), (4, -5, -4, -5),
        (-10, 7, 3, 6), (3, -6, -1, 2), (0, -2, 4, -12), (1, 12, -10, -8), (-5, -11, 10, 8), (-4, -5, 4, 7),
        (0, 5, -2, 3), (2, -5, -9, 3), (-6, -9, 5, 12), (-11, 6, 1, -12), (-4, 8, 9, -9), (6, 1, -8, -10),
        (1, -9, -11, -2), (11, 1, -2, 6), (8, -1, 4, 0), (-10, -8, 5, -5), (-1, 3, 4, 9), (4, -1, -10, -3),
        (-13, 0, 2, 8), (-8, 10, 5, -11), (-8, -10, 4, 8), (4, 3, -1, 3), (7, 9, -4, -8), (-6, 6, 5, -12),
        (-8, -3, 2, 12), (12, -5, -5, 9), (8, 0, -3, -5), (-8, -10, 12, -3), (-4, -3, 9, -9), (10, 8, -2, 3),
        (-6, 2, 4, -9), (-4, -7, 11, 4), (-7, 10, 12, 0), (-10, 8, 5, -5), (-9, -5, 3, 7), (0, -2, 12, -5),
        (2, 2, 4, 4), (10, -6, -3, 4), (-6, 0, 5, 9), (8, 10, -9, 4), (-8, 7, 12, 5), (7, -9, -12, -4),
        (-11, 2, 5, -12), (0, -2, 5, -6), (-10, -8, 10, 8), (-4, -3, 9, 8), (6, 1, -8, 2), (-12, -5, 6, 10),
        (12, 3, 1, -1), (10, -8, -9, 9), (-6, -5, 13, 0), (-11, 6, 7, -10), (3, -1, 5, -1), (-12, -5, 12, -5),
        (7, 10, -7, -5), (-7, 4, 9, -9), (9, 5, -6, 3), (9, -2, -6, 6),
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
