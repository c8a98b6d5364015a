/*
 * Checks the radial lens polynomial and its numeric inverse. DistortionFactor gives the scale for
 * a squared radius, Distort multiplies a point by it, and DistortInverse searches for the point
 * that distorts to the one given. The step count it reports lets the tests pin down the shortcut
 * near the axis, quick settling for a real lens and the bound that ends a search without a
 * solution.
 */
using System.Numerics;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class PolynomialRadialDistortionTests
{
    private static PolynomialRadialDistortion Lens() => new([0.17f, 0.05f]);

    /// <summary>
    /// The input is already squared, so the terms are 1 + 0.17 r² + 0.05 r⁴, which gives 1.22 at r²
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.22f)]
    [InlineData(0.5f, 1f + 0.17f * 0.5f + 0.05f * 0.25f)]
    public void FactorIsThePolynomialInTheSquaredRadius(float r2, float factor)
    {
        Assert.Equal(factor, Lens().DistortionFactor(r2), 1e-6f);
    }

    [Fact]
    public void NoCoefficientsIsTheIdentity()
    {
        var identity = new PolynomialRadialDistortion([]);

        Assert.Equal(1f, identity.DistortionFactor(123f));
        Assert.Equal(new Vector2(0.3f, -0.4f), identity.Distort(new Vector2(0.3f, -0.4f)));
        var back = identity.DistortInverse(new Vector2(0.3f, -0.4f), out var steps);
        Assert.Equal(2, steps);
        Assert.Equal(0.3f, back.X, 1e-6f);
        Assert.Equal(-0.4f, back.Y, 1e-6f);
    }

    [Fact]
    public void DistortMovesPointsOutwardsByTheFactor()
    {
        var lens = Lens();
        // The point (0.6, 0.8) has radius 1, so its factor is 1.22.
        var p = lens.Distort(new Vector2(0.6f, 0.8f));

        Assert.Equal(0.6f * 1.22f, p.X, 1e-6f);
        Assert.Equal(0.8f * 1.22f, p.Y, 1e-6f);
        Assert.Equal(1.22f, lens.DistortRadius(1f), 1e-6f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, -0.7f)]
    [InlineData(0.9f, 0.4f)]
    [InlineData(-1.2f, 0.3f)]
    public void InverseUndoesTheDistortion(float x, float y)
    {
        var lens = Lens();
        var q = lens.DistortInverse(new Vector2(x, y));
        var p = lens.Distort(q);

        Assert.Equal(x, p.X, 1e-4f);
        Assert.Equal(y, p.Y, 1e-4f);
    }

    [Fact]
    public void InverseOfHalfIsAbout0Point48()
    {
        var q = Lens().DistortInverse(new Vector2(0.5f, 0f));

        // Check: 0.48 × (1 + 0.17 × 0.2304 + 0.05 × 0.0531) is about 0.5.
        Assert.Equal(0.480f, q.X, 0.001f);
        Assert.Equal(0f, q.Y);
    }

    [Fact]
    public void InverseOfTheCentreIsTheCentreWithoutSteps()
    {
        Assert.Equal(Vector2.Zero, Lens().DistortInverse(Vector2.Zero, out var steps));
        Assert.Equal(0, steps);
    }

    [Fact]
    public void PointsWithinSixTolerancesOfTheAxisMoveToAThird()
    {
        // The radius is about 0.00045, small enough that the search is skipped and a third of the
        // point is returned.
        var p = new Vector2(0.0004f, 0.0002f);
        var q = Lens().DistortInverse(p, out var steps);

        Assert.Equal(0, steps);
        Assert.Equal(p.X / 3f, q.X, 1e-9f);
        Assert.Equal(p.Y / 3f, q.Y, 1e-9f);
    }

    /// <summary>
    /// With k1 = -1.15 the distorted radius peaks at about 0.359 near r = 0.538, so 0.5 has no
    /// solution nearby.
    /// </summary>
    [Theory]
    [InlineData(-1.15f, 0.5f)]   // r (1 − 1.15 r²) never reaches 0.5: the estimates fall into a cycle
    [InlineData(-4.6f, 0.25f)]
    [InlineData(-0.95f, 0.55f)]
    public void InverseStopsWhenTheEstimatesDoNotSettle(float k1, float radius)
    {
        var folding = new PolynomialRadialDistortion([k1]);

        var q = folding.DistortInverse(new Vector2(radius, 0f), out var steps);

        // Running out of steps is not an error: the last estimate is returned, and the count equal
        // to the bound is the only sign.
        Assert.Equal(PolynomialRadialDistortion.MaxInverseSteps, steps);
        Assert.Equal(0f, q.Y);
    }

    [Fact]
    public void InverseOfARealLensSettlesLongBeforeTheBound()
    {
        var lens = Lens();
        for (var x = -2f; x <= 2f; x += 0.05f)
        {
            lens.DistortInverse(new Vector2(x, 0.3f), out var steps);
            Assert.InRange(steps, 0, 12);
        }
    }
}
