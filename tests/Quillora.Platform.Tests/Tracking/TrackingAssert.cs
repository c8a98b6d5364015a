/*
 * Measures in pixels how far reported page corners lie from the true ones, pairing them by index.
 */
using System.Numerics;

namespace Quillora.Platform.Tests.Tracking;

internal static class TrackingAssert
{
    /// <summary>Mean distance between two corner lists, pixels.</summary>
    public static double CornerError(IReadOnlyList<Vector2>? reported, IReadOnlyList<Vector2> truth)
    {
        Assert.NotNull(reported);
        // Zip stops at the shorter list, and Average throws when there is no pair.
        return reported.Zip(truth, Vector2.Distance).Average();
    }
}
