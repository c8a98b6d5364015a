/*
 * Pins down how Util turns screen size and density into a ratio, and where it takes the density
 * from. The density source is process-wide state, so the class joins the collection that runs one
 * test after another, and the density test clears the source before and after its work.
 */
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

[Collection(ScreenDensityCollection.Name)]
public class UtilTests
{
    [Theory]
    [InlineData(960, 432, 160f, 320f)]
    [InlineData(936, 432, 160f, 320f)]   // same integer quotient: the controller sees no change
    [InlineData(1920, 1080, 96f, 96f)]
    [InlineData(2400, 1080, 400f, 800f)]
    [InlineData(432, 960, 160f, 0f)]     // portrait
    [InlineData(960, 0, 160f, 0f)]       // no height yet
    public void RatioUsesTheIntegerQuotientOfTheSides(int width, int height, float dpi, float ratio)
    {
        // The sides are divided as integers before the density is applied: 960 / 432 gives 2, so 2
        // * 160 = 320, while 432 / 960 gives 0.
        Assert.Equal(ratio, Util.Ratio(width, height, dpi));
    }

    [Fact]
    public void DensityComesFromTheHostsSourceOrTheDefault()
    {
        try
        {
            // Without a source: the screen of this thread's engine.
            Util.SetDensitySource(null);
            using (var engine = new Quillora.Platform.Engine.GameEngine(new Quillora.Platform.Engine.EngineLog { WriteToConsole = false }))
            {
                engine.Screen.Dpi = 132f;
                Assert.Equal(132f, Util.GetDPI());
                engine.Screen.Dpi = 0f;
                Assert.Equal(Util.DefaultDpi, Util.GetDPI());
            }

            var dpi = 110f;
            Util.SetDensitySource(() => dpi);
            Assert.Equal(110f, Util.GetDPI());
            dpi = 220f;
            Assert.Equal(220f, Util.GetDPI()); // asked afresh each call

            foreach (var unusable in new[] { 0f, -5f, float.NaN, float.PositiveInfinity })
            {
                dpi = unusable;
                Assert.Equal(Util.DefaultDpi, Util.GetDPI());
            }
        }
        finally
        {
            // Runs even after a failed assertion, so this lambda does not supply the density to
            // later tests.
            Util.SetDensitySource(null);
        }
    }
}
