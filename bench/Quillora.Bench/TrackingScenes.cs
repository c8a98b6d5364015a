using System.Numerics;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>Poses for the tracking bench: random ones from a seed, and the fixed hard cases kept beside the bench.</summary>
internal static class TrackingScenes
{
    /// <summary>Largest tilt in the recognition goal, degrees.</summary>
    public const double MaxTilt = 50;

    /// <summary>Smallest page area in the recognition goal, fraction of the frame.</summary>
    public const double MinArea = 0.15;

    /// <summary>Largest page area in the recognition goal, fraction of the frame.</summary>
    public const double MaxArea = 1.0;

    /// <summary>In-plane turn of the page, degrees either way: a book is rarely held perfectly square.</summary>
    public const double MaxRoll = 20;

    /// <summary>A random pose with the page area and tilt in the goal's range.</summary>
    public static DeskPose RandomPose(VirtualDesk desk, Random random)
    {
        var area = MinArea + random.NextDouble() * (MaxArea - MinArea);
        var tilt = random.NextDouble() * MaxTilt;
        var direction = random.NextDouble() * 2 * Math.PI;
        var roll = (random.NextDouble() * 2 - 1) * MaxRoll;
        return FitPose(desk, area, tilt * Math.Cos(direction), tilt * Math.Sin(direction), roll, random.NextDouble(), random.NextDouble());
    }

    /// <summary>A pose whose page covers the given area fraction, placed at (u, v) in 0..1 of the room left in the frame.</summary>
    public static DeskPose FitPose(VirtualDesk desk, double area, double tiltX, double tiltY, double roll, double u, double v)
    {
        var pose = new DeskPose(0, 0, Math.Sqrt(area), tiltX, tiltY, roll);
        for (var i = 0; i < 4; i++)
        {
            desk.Pose = pose;
            var actual = Area(desk.TrueCorners!) / (desk.Width * desk.Height);
            pose = pose with { Scale = pose.Scale * Math.Sqrt(area / actual) };
        }
        desk.Pose = pose;
        var c = desk.TrueCorners!;
        var minX = c.Min(p => p.X);
        var maxX = c.Max(p => p.X);
        var minY = c.Min(p => p.Y);
        var maxY = c.Max(p => p.Y);
        // Move the page within the room the frame leaves it; a page larger than the frame stays centred.
        var roomX = Math.Max(0, desk.Width - (maxX - minX));
        var roomY = Math.Max(0, desk.Height - (maxY - minY));
        var shiftX = roomX > 0 ? u * roomX - minX : desk.Width / 2.0 - (minX + maxX) / 2;
        var shiftY = roomY > 0 ? v * roomY - minY : desk.Height / 2.0 - (minY + maxY) / 2;
        pose = pose with { X = shiftX / (desk.Width / 2.0), Y = shiftY / (desk.Height / 2.0) };
        desk.Pose = pose;
        return pose;
    }

    /// <summary>The fixed cases kept in the repository: one pose a line, "page area tiltX tiltY roll u v".</summary>
    public static IEnumerable<(int Page, double Area, double TiltX, double TiltY, double Roll, double U, double V)> FixedCases()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "TrackingCases.txt");
        foreach (var line in File.ReadLines(path))
        {
            var text = line.Split('#')[0].Trim();
            if (text.Length == 0) continue;
            var f = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            yield return ((int)f[0], f[1], f[2], f[3], f[4], f[5], f[6]);
        }
    }

    public static double Area(IReadOnlyList<Vector2> q)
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

    /// <summary>Mean distance between reported and true corners, pixels.</summary>
    public static double CornerError(IReadOnlyList<Vector2> reported, IReadOnlyList<Vector2> truth) =>
        reported.Zip(truth, (a, b) => Vector2.Distance(a, b)).Average();
}
