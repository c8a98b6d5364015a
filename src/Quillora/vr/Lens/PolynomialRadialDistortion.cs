using System.Numerics;

namespace Veltro.Cardboard;

/// <summary>Radial lens distortion: a point at radius r moves to r × (1 + k1·r² + k2·r⁴ + …), tangent units.</summary>
public sealed class PolynomialRadialDistortion
{
    // The inverse stops once successive radius estimates differ by no more than this (tangent units).
    private const float InverseTolerance = 0.0001f;

    // Secant steps allowed in the inverse. The estimates settle within a handful of steps for any lens a viewer
    // is built with; coefficient sets for which they wander (a polynomial that folds back) would otherwise loop forever.
    internal const int MaxInverseSteps = 100;

    internal readonly List<float> _coeficients;

    /// <summary>A distortion over the given coefficients k1, k2, …; the list is kept, not copied.</summary>
    public PolynomialRadialDistortion(List<float> coefficients)
    {
        ArgumentNullException.ThrowIfNull(coefficients);
        _coeficients = coefficients;
    }

    /// <summary>1 + k1·r2 + k2·r2² + … ; 1 with no coefficients.</summary>
    public float DistortionFactor(float r2)
    {
        var factor = 1f;
        var power = 1f;
        foreach (var k in _coeficients)
        {
            power *= r2;
            factor += k * power;
        }
        return factor;
    }

    /// <summary>The distorted radius of radius <paramref name="r"/>.</summary>
    public float DistortRadius(float r) => r * DistortionFactor(r * r);

    /// <summary>The distorted position of point <paramref name="p"/>.</summary>
    public Vector2 Distort(Vector2 p)
    {
        var factor = DistortionFactor(p.X * p.X + p.Y * p.Y);
        return new Vector2(p.X * factor, p.Y * factor);
    }

    /// <summary>The undistorted point whose distortion is <paramref name="p"/>, by the secant method on the radius.</summary>
    public Vector2 DistortInverse(Vector2 p) => DistortInverse(p, out _);

    /// <summary>As <see cref="DistortInverse(Vector2)"/>, also giving the number of secant steps taken.</summary>
    internal Vector2 DistortInverse(Vector2 p, out int steps)
    {
        steps = 0;
        var r = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
        if (MathF.Abs(r) < float.Epsilon) return Vector2.Zero;

        var r0 = r * 0.5f;
        var r1 = r / 3f;
        var dr0 = r - r0 * DistortionFactor(r0 * r0);
        while (MathF.Abs(r1 - r0) > InverseTolerance && steps < MaxInverseSteps)
        {
            var dr1 = r - r1 * DistortionFactor(r1 * r1);
            var r2 = r1 - dr1 * ((r1 - r0) / (dr1 - dr0));
            r0 = r1;
            r1 = r2;
            dr0 = dr1;
            steps++;
        }

        var scale = r1 / r;
        return new Vector2(p.X * scale, p.Y * scale);
    }
}
