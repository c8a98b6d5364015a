/*
 * Feeds damaged or absurd viewer profiles to the payload code and expects a refusal, while real
 * profiles must pass. Test profiles come from the default one, either by editing decoded fields or
 * by overwriting raw bytes. CardboardPayload.UsableLensModel is the checked route and throws on a
 * bad profile; the LensDistortion constructor is the unchecked route, used to see what such a
 * profile would have produced. A closing fuzz test compares the two routes on the same payload.
 */
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>Profiles that parse but cannot drive the stereo view are refused before they are applied or stored.</summary>
public class ViewerProfileCheckTests
{
    private static readonly byte[] DefaultBytes = Convert.FromBase64String(CardboardPayload.DefaultPayload);

    /// <summary>The default profile with one change.</summary>
    private static string Changed(Action<DeviceParams> change)
    {
        var p = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        change(p);
        return CardboardPayload.Encode(p);
    }

    private static void Angle(DeviceParams p, int index, float value) => p.LeftEyeFieldOfViewAngles[index] = value;

    private static void Coefficients(DeviceParams p, params float[] values)
    {
        // Add appends, so without the clearing the default coefficients would stay in front of the
        // test's values.
        p.DistortionCoefficients.Clear();
        p.DistortionCoefficients.Add(values);
    }

    /// <summary>The default payload with byte <paramref name="index"/> replaced, as a damaged print or a fuzzer gives it.</summary>
    private static string OneByte(int index, byte value)
    {
        // The default bytes are shared by all tests of the class, so the change is made on a copy.
        var bytes = (byte[])DefaultBytes.Clone();
        bytes[index] = value;
        return Convert.ToBase64String(bytes);
    }

    // Byte offsets in the default payload: the last byte of the screen-to-lens float, and of the first coefficient.
    private const int ScreenToLensHighByte = 27;
    /// <summary>
    /// In a little-endian float the last byte holds the sign and the top seven exponent bits. 0xFF
    /// therefore gives a huge negative number and 0x7F a huge positive one: with the lowest
    /// exponent bit clear, the magnitude is at least 2^127, about 1.7e38.
    /// </summary>
    private const int FirstCoefficientHighByte = 63;

    /// <summary>
    /// Pairs of a label and a payload; the label serves only to name the case in a failure message.
    /// </summary>
    public static TheoryData<string, string> UnusableProfiles() => new()
    {
        { "no screen-to-lens distance", Changed(p => p.ClearScreenToLensDistance()) },
        { "negative screen-to-lens distance", Changed(p => p.ScreenToLensDistance = -0.04f) },
        { "infinite screen-to-lens distance", Changed(p => p.ScreenToLensDistance = float.PositiveInfinity) },
        { "screen-to-lens distance made hugely negative by one byte", OneByte(ScreenToLensHighByte, 0xFF) },
        { "NaN screen-to-lens distance", Changed(p => p.ScreenToLensDistance = float.NaN) },
        { "huge screen-to-lens distance: a speck of a mesh", Changed(p => p.ScreenToLensDistance = 1e30f) },
        { "NaN inter-lens distance", Changed(p => p.InterLensDistance = float.NaN) },
        { "NaN tray-to-lens distance", Changed(p => p.TrayToLensDistance = float.NaN) },
        { "zero field-of-view angle", Changed(p => Angle(p, 0, 0f)) },
        { "field-of-view angle of 90", Changed(p => Angle(p, 3, 90f)) },
        { "negative field-of-view angle", Changed(p => Angle(p, 2, -20f)) },
        { "NaN field-of-view angle", Changed(p => Angle(p, 1, float.NaN)) },
        { "three field-of-view angles", Changed(p => p.LeftEyeFieldOfViewAngles.RemoveAt(3)) },
        { "NaN coefficient", Changed(p => Coefficients(p, 0.17f, float.NaN)) },
        { "infinite coefficient", Changed(p => Coefficients(p, float.NegativeInfinity)) },
        // Finite, but the lens bends so hard that the mesh shrinks to a speck at the lens centre.
        { "coefficient made huge by one byte", OneByte(FirstCoefficientHighByte, 0x7F) },
        // A lens that folds back: the mesh lands far off the screen.
        { "strongly negative coefficients", Changed(p => Coefficients(p, -2f, 0.5f)) },
    };

    [Theory]
    [MemberData(nameof(UnusableProfiles))]
    public void UnusableProfileIsRefusedWithItsReason(string name, string payload)
    {
        var info = new List<string>();

        var error = Record.Exception(() => CardboardPayload.UsableLensModel(payload, 960, 432, 160f, info.Add));

        // Two kinds of refusal pass: a payload that cannot be read and one that reads but is
        // unusable. Any other exception, or none at all, fails with the case's name.
        Assert.True(error is not null && CardboardPayload.IsPayloadFault(error), $"{name}: {error}");
        // Only the unusable kind is required to report its reason through the callback, as the
        // prefix followed by the exception's message.
        if (error is UnusableProfileException)
            Assert.Contains(CardboardPayload.RefusedLinePrefix + error.Message, info);
    }

    [Fact]
    public void OneByteChangesGiveAbsurdValues()
    {
        // Guards the byte offsets above: if the default payload's layout shifted, the overwritten
        // byte would land in another field and these limits would not be met. The last assertion
        // shows that the unchecked constructor accepts the damaged distance and yields values that
        // are not finite.
        var distance = OneByte(ScreenToLensHighByte, 0xFF);
        var coefficient = OneByte(FirstCoefficientHighByte, 0x7F);

        Assert.True(CardboardPayload.Decode(distance).ScreenToLensDistance < -1e38f);
        Assert.True(CardboardPayload.Decode(coefficient).DistortionCoefficients[0] > 1e38f);
        Assert.False(AllFinite(new LensDistortion(distance, 960, 432, 160f)));
    }

    [Theory]
    [InlineData(960, 432, 160f)]
    [InlineData(1920, 1080, 96f)]
    [InlineData(2400, 1080, 400f)]
    public void RealViewersAreUsable(int width, int height, float dpi)
    {
        // ProblemOf answers null for a usable model, so both payloads must pass on each of the
        // three screens.
        foreach (var payload in new[] { CardboardPayload.DefaultPayload, ViewerServer.DemoPayload })
            Assert.Null(ViewerProfileCheck.ProblemOf(new LensDistortion(payload, width, height, dpi)));
    }

    [Fact]
    public void EveryFuzzedProfileIsRefusedOrGivesAFiniteLensModel()
    {
        // The fixed seed repeats the same 2000 rounds, so a failing profile can be found again.
        var random = new Random(328);
        var notANumberSeen = 0;
        for (var round = 0; round < 2000; round++)
        {
            var bytes = (byte[])DefaultBytes.Clone();
            // Next(1, 3) excludes its upper bound, so one or two bytes are written. They may hit
            // the same place or repeat the old value, so a round can leave the profile unchanged.
            for (var i = random.Next(1, 3); i > 0; i--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var payload = Convert.ToBase64String(bytes);
            LensDistortion unchecked_;
            try
            {
                unchecked_ = new LensDistortion(payload, 1920, 1080, 96f);
            }
            catch (Exception e) when (CardboardPayload.IsPayloadFault(e))
            {
                // A payload that cannot even be built into a model counts as refused. Exceptions
                // that are not payload faults are not caught and fail the test.
                continue;
            }
            // Counted so that the test cannot pass merely because no round produced a model with
            // NaN or infinite values.
            if (!AllFinite(unchecked_)) notANumberSeen++;

            var error = Record.Exception(() => CardboardPayload.UsableLensModel(payload, 1920, 1080, 96f, null));

            // The payload has already been built once without a fault, so the only refusal
            // accepted here is UnusableProfileException; if nothing was thrown, the unchecked
            // model must be finite.
            Assert.True(error is null ? AllFinite(unchecked_) : error is UnusableProfileException, error?.ToString());
        }
        // The fuzz reaches the profiles that once went black.
        Assert.True(notANumberSeen > 0);
    }

    /// <summary>
    /// Looks at both eyes, since one bad side is enough to spoil the view. IsFinite rejects NaN as
    /// well as both infinities, and it is applied to four projection entries and to the X and Y of
    /// each mesh vertex.
    /// </summary>
    private static bool AllFinite(LensDistortion model) =>
        new[] { CardboardEye.Left, CardboardEye.Right }.All(eye =>
        {
            var m = model.GetProjectionMatrix(eye);
            return float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M31) && float.IsFinite(m.M32)
                && model.GetDistortionMeshData(eye).Vertices.All(v => float.IsFinite(v.X) && float.IsFinite(v.Y));
        });
}
