/*
 * Checks the numbers LensDistortion derives from a viewer profile and a screen: sizes in metres,
 * fields of view, eye positions, viewport parameters, projections and meshes. DefaultModel uses
 * the default profile, while Profile encodes a custom one with a chosen alignment, angle and
 * coefficients. The constructor decodes the payload and derives the values at once, and UpdateSize
 * derives them again for another screen. The last tests cover profiles that lack data and payloads
 * that must fail in a way CardboardPayload.IsPayloadFault recognises.
 */
using System.Numerics;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>The default viewer on a 960 × 432-pixel landscape screen at 160 pixels per inch.</summary>
public class LensDistortionTests
{
    private const float Tolerance = 0.001f;

    private static LensDistortion DefaultModel() => new(CardboardPayload.DefaultPayload, 960, 432, 160f);

    /// <summary>
    /// One angle serves for the four sides of the field of view. Leaving out the coefficients
    /// writes an empty list, which means no distortion.
    /// </summary>
    private static string Profile(DeviceParams.VerticalAlignmentType alignment, float angle = 50f, params float[] coefficients)
    {
        var p = new DeviceParams
        {
            Vendor = "Test",
            ScreenToLensDistance = 0.053f,
            InterLensDistance = 0.062f,
            TrayToLensDistance = 0.035f,
            VerticalAlignment = alignment,
        };
        p.LeftEyeFieldOfViewAngles.Add([angle, angle, angle, angle]);
        p.DistortionCoefficients.Add(coefficients);
        return CardboardPayload.Encode(p);
    }

    private static void Near(float[] expected, float[] actual, float tolerance = Tolerance)
    {
        // Lengths are compared first, so a short result fails here and not with an index error in
        // the loop.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"entry {i}: expected {expected[i]}, got {actual[i]}");
    }

    private static float[] Values(ViewportParams v) => [v.Width, v.Height, v.XEyeOffset, v.YEyeOffset];

    [Fact]
    public void ScreenSizeAndLensHeightComeFromPixelsAndDensity()
    {
        var model = DefaultModel();

        // 960 pixels at 160 per inch are 6 inches, and 6 × 0.0254 = 0.1524 m. In the same way 432
        // pixels are 2.7 inches or 0.06858 m.
        Near([0.1524f, 0.06858f], [model._screenWidthMeters, model._screenHeightMeters], 1e-6f);
        Assert.Equal(0.06858f / 2f, model.GetYEyeOffsetMeters(model.DeviceParams), 1e-6f);
        Assert.Equal(0.1524f, LensDistortion.GetSizeInMeters(960, 160), 1e-6f);
    }

    [Fact]
    public void FieldOfViewOfEachEyeIsLimitedByTheScreen()
    {
        var model = DefaultModel();

        // The first two entries are the left and right angles, so they trade places between the
        // eyes. The left eye's outer screen edge lies 0.0762 - 0.031 = 0.0452 m from the lens
        // axis. Divided by 0.053 that is a tangent of 0.853, which the lens stretches to 0.981, or
        // 44.446°.
        Near([44.446f, 31.896f, 34.942f, 34.942f], model.GetFieldOfView(CardboardEye.Left));
        Near([31.896f, 44.446f, 34.942f, 34.942f], model.GetFieldOfView(CardboardEye.Right));
    }

    [Fact]
    public void SmallerProfileAnglesWin()
    {
        var model = new LensDistortion(Profile(DeviceParams.VerticalAlignmentType.Center, angle: 30f, 0.17f, 0.05f), 960, 432, 160f);

        // 30° is below the smallest screen limit of 31.896°, so the profile's angles come through
        // unchanged and can be compared exactly.
        Assert.Equal([30f, 30f, 30f, 30f], model.GetFieldOfView(CardboardEye.Left));
        Assert.Equal([30f, 30f, 30f, 30f], model.GetFieldOfView(CardboardEye.Right));
    }

    [Fact]
    public void EyesSitHalfTheLensDistanceEitherSide()
    {
        var model = DefaultModel();

        // The default lens distance is 0.062 m, so each eye sits 0.031 m from the middle.
        Assert.Equal(new Vector3(-0.031f, 0f, 0f), model.GetEyePosition(CardboardEye.Left));
        Assert.Equal(new Vector3(0.031f, 0f, 0f), model.GetEyePosition(CardboardEye.Right));
    }

    [Fact]
    public void ViewportParametersPlaceTheLensAxis()
    {
        var model = DefaultModel();
        var fov = model._fov[(int)CardboardEye.Left];

        var (screen, texture) = model.CalculateViewportParameters(CardboardEye.Left, model.DeviceParams, fov);

        // Screen values are metres divided by the 0.053 m lens distance, such as 0.1524 / 0.053 =
        // 2.875.
        Near([2.875f, 1.294f, 0.853f, 0.647f], Values(screen));
        // Texture values are sums of tangents of the field of view: the width is tan 44.446° + tan
        // 31.896° = 0.981 + 0.622 = 1.603.
        Near([1.603f, 1.397f, 0.981f, 0.699f], Values(texture));
        var (rightScreen, _) = model.CalculateViewportParameters(CardboardEye.Right, model.DeviceParams, model._fov[(int)CardboardEye.Right]);
        // The offset is measured from the left edge of the whole screen, so the right eye adds
        // half the lens distance where the left eye subtracts it.
        Assert.Equal((0.1524f + 0.062f) * 0.5f / 0.053f, rightScreen.XEyeOffset, 1e-5f);
    }

    /// <summary>
    /// The profile's tray distance is 0.035. Bottom takes 0.003 off it, which leaves 0.032, while
    /// Top subtracts 0.035 + 0.003 from the screen height. Center ignores the tray distance.
    /// </summary>
    [Theory]
    [InlineData(DeviceParams.VerticalAlignmentType.Bottom, 0.032f)]
    [InlineData(DeviceParams.VerticalAlignmentType.Top, 0.06858f - 0.038f)]
    [InlineData(DeviceParams.VerticalAlignmentType.Center, 0.06858f / 2f)]
    public void VerticalAlignmentSetsTheLensHeight(DeviceParams.VerticalAlignmentType alignment, float height)
    {
        var model = new LensDistortion(Profile(alignment, 50f, 0.17f, 0.05f), 960, 432, 160f);

        Assert.Equal(height, model.GetYEyeOffsetMeters(model.DeviceParams), 1e-6f);
    }

    [Fact]
    public void ProjectionsAreTheEyesOffAxisFrustaInTheRenderersForm()
    {
        var model = DefaultModel();

        for (var e = 0; e < 2; e++)
        {
            var eye = (CardboardEye)e;
            var fov = model.GetFieldOfView(eye);
            var expected = CustomMatrix4x4.Perspective(fov, 0.1f, 100f);
            // The matrix must equal CustomMatrix4x4.Perspective entry for entry, without
            // tolerance, so both have to do the same arithmetic.
            var m = model.GetProjectionMatrix(eye);
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                    Assert.Equal(expected[r, c], m[r, c]);
            }
        }
        // The left eye sees farther outwards (to the left), so its frustum leans left: (0, 2) < 0.
        Assert.True(model.GetProjectionMatrix(CardboardEye.Left)[0, 2] < 0f);
        Assert.True(model.GetProjectionMatrix(CardboardEye.Right)[0, 2] > 0f);
    }

    [Fact]
    public void SummaryIsLoggedWhenTheProfileIsParsed()
    {
        var lines = new List<string>();
        _ = new LensDistortion(CardboardPayload.DefaultPayload, 960, 432, 160f, lines.Add);

        Assert.Equal(CardboardPayload.Decode(CardboardPayload.DefaultPayload).SummaryInfoString(), Assert.Single(lines));
    }

    [Fact]
    public void UpdateSizeReplacesTheDerivedValues()
    {
        var model = DefaultModel();
        var leftMesh = model.GetDistortionMeshData(CardboardEye.Left);

        model.UpdateSize(1920, 1080, 400f);

        // Mesh data fetched before a resize is neither replaced nor refilled for its holder, so
        // callers have to fetch it again after UpdateSize.
        Assert.NotSame(leftMesh, model.GetDistortionMeshData(CardboardEye.Left));
        Assert.Equal(1920 / 400f * 0.0254f, model._screenWidthMeters, 1e-6f);
        Assert.NotEqual(leftMesh.Vertices[0], model.GetDistortionMeshData(CardboardEye.Left).Vertices[0]);
    }

    [Fact]
    public void ProfileWithFewerThanFourAnglesIsRejected()
    {
        var p = new DeviceParams { ScreenToLensDistance = 0.05f };
        // Three angles are one short of the four sides that the field of view needs.
        p.LeftEyeFieldOfViewAngles.Add([50f, 50f, 50f]);
        var payload = CardboardPayload.Encode(p);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new LensDistortion(payload, 960, 432, 160f));
        // The exception must also count as a payload fault, since that test is how a caller can
        // tell a bad profile from other errors.
        Assert.True(CardboardPayload.IsPayloadFault(error));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LensDistortion("", 960, 432, 160f));
    }

    [Fact]
    public void MissingScreenToLensDistanceStillBuildsAModel()
    {
        var p = new DeviceParams { VerticalAlignment = DeviceParams.VerticalAlignmentType.Center };
        p.LeftEyeFieldOfViewAngles.Add([40f, 40f, 40f, 40f]);

        var model = new LensDistortion(CardboardPayload.Encode(p), 960, 432, 160f);

        // Infinite tangent distances give 90° screen angles, so the profile's angles hold.
        Assert.Equal([40f, 40f, 40f, 40f], model.GetFieldOfView(CardboardEye.Left));
        Assert.Equal(2500, model.GetDistortionMeshData(CardboardEye.Right).Vertices.Length);
    }

    /// <summary>
    /// The first text is not Base64 at all. The second is well formed, so it passes that step and
    /// has to be refused later.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void PayloadThatIsNoProfileFailsConstruction(string payload)
    {
        // The exception type may differ between the two inputs, so it is recorded and only its
        // classification is checked.
        var error = Record.Exception(() => new LensDistortion(payload, 960, 432, 160f));
        Assert.NotNull(error);
        Assert.True(CardboardPayload.IsPayloadFault(error), error.GetType().Name);
    }
}
