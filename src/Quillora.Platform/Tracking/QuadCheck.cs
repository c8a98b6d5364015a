using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>Rejects homographies that cannot be a flat page seen by a camera.</summary>
internal static class QuadCheck
{
    /// <summary>Smallest page area as a fraction of the frame; tinier quads are almost always chance matches.</summary>
    public const double MinAreaFraction = 0.01;

    /// <summary>Largest page area as a fraction of the frame: a page seen from a few centimetres is no use.</summary>
    public const double MaxAreaFraction = 16;

    /// <summary>Smallest interior angle, degrees; a page tilted 65° still keeps its corners well above this.</summary>
    public const double MinCornerAngleDegrees = 20;

    /// <summary>Largest ratio of opposite sides; perspective alone never squeezes one edge this much.</summary>
    public const double MaxOppositeSideRatio = 5;

    /// <summary>True for a convex, not mirrored quad of plausible size and shape (corners clockwise from top-left).</summary>
    public static bool IsPlausible(IReadOnlyList<Point2d> q, int frameWidth, int frameHeight)
    {
        var minSin = Math.Sin(MinCornerAngleDegrees * Math.PI / 180);
        for (var i = 0; i < 4; i++)
        {
            var a = q[(i + 3) % 4];
            var b = q[i];
            var c = q[(i + 1) % 4];
            var e1 = b - a;
            var e2 = c - b;
            var l1 = Math.Sqrt(e1.X * e1.X + e1.Y * e1.Y);
            var l2 = Math.Sqrt(e2.X * e2.X + e2.Y * e2.Y);
            if (l1 < 1 || l2 < 1) return false;
            // Clockwise in image coordinates (y down) means a positive cross product at every corner.
            var cross = (e1.X * e2.Y - e1.Y * e2.X) / (l1 * l2);
            if (cross < minSin) return false;
        }

        var area = Area(q);
        var frameArea = (double)frameWidth * frameHeight;
        if (area < MinAreaFraction * frameArea || area > MaxAreaFraction * frameArea) return false;

        for (var i = 0; i < 2; i++)
        {
            var s1 = Length(q[i], q[i + 1]);
            var s2 = Length(q[i + 2], q[(i + 3) % 4]);
            if (Math.Max(s1, s2) > MaxOppositeSideRatio * Math.Min(s1, s2)) return false;
        }
        return true;
    }

    /// <summary>Area of a simple quad by the shoelace formula.</summary>
    public static double Area(IReadOnlyList<Point2d> q)
    {
        double sum = 0;
        for (var i = 0; i < q.Count; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(sum) * 0.5;
    }

    private static double Length(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
