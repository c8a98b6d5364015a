using System.Globalization;
using System.Numerics;

namespace Veltro.Cardboard;

/// <summary>
/// Whether a viewer profile can drive the stereo view. A profile may parse and still give a lens model that draws
/// nothing (no screen-to-lens distance) or is full of NaN and infinities (one flipped byte of a float is enough);
/// applying and storing such a profile would leave the view black on every start, with the scan buttons unseen.
/// </summary>
public static class ViewerProfileCheck
{
    // Field-of-view angles lie strictly between these, degrees: a lens sees something, and less than a half space.
    private const float MinAngle = 0f;
    private const float MaxAngle = 90f;

    // The meshes span the whole screen from −1 to 1; a lens model whose vertices reach beyond this draws its eye
    // off the screen, and one whose mesh is narrower than MinMeshSpan draws it as a speck.
    internal const float MaxMeshCoordinate = 2f;
    internal const float MinMeshSpan = 0.05f;

    /// <summary>Why the profile cannot work, or null when its values can.</summary>
    public static string? ProblemOf(DeviceParams profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var d = profile.ScreenToLensDistance;
        if (!(d > 0f) || !float.IsFinite(d))
            return Say("screen-to-lens distance {0} is not a length above 0", d);
        if (!float.IsFinite(profile.InterLensDistance))
            return Say("inter-lens distance {0} is not a number", profile.InterLensDistance);
        if (!float.IsFinite(profile.TrayToLensDistance))
            return Say("tray-to-lens distance {0} is not a number", profile.TrayToLensDistance);
        var angles = profile.LeftEyeFieldOfViewAngles;
        if (angles.Count < 4)
            return Say("{0} field-of-view angles instead of four", angles.Count);
        for (var i = 0; i < 4; i++)
        {
            if (!(angles[i] > MinAngle && angles[i] < MaxAngle))
                return Say("field-of-view angle {0} is not between 0 and 90 degrees", angles[i]);
        }
        foreach (var k in profile.DistortionCoefficients)
        {
            if (!float.IsFinite(k))
                return Say("distortion coefficient {0} is not a number", k);
        }
        return null;
    }

    /// <summary>Why the lens model (its profile, fields of view, projections and meshes) cannot work, or null.</summary>
    public static string? ProblemOf(LensDistortion model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (ProblemOf(model.DeviceParams) is { } problem)
            return problem;
        foreach (var eye in (ReadOnlySpan<CardboardEye>)[CardboardEye.Left, CardboardEye.Right])
        {
            foreach (var angle in model.GetFieldOfView(eye))
            {
                if (!(angle > MinAngle && angle < MaxAngle))
                    return Say("the lens model's field of view {0} is not between 0 and 90 degrees", angle);
            }
            if (!IsFinite(model.GetProjectionMatrix(eye)))
                return "the lens model's projection is not finite";
            if (MeshProblem(model.GetDistortionMeshData(eye).Vertices) is { } mesh)
                return mesh;
        }
        return null;
    }

    private static string? MeshProblem(Vector3[] vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                return "the correction mesh has vertices that are not numbers";
            if (MathF.Abs(v.X) > MaxMeshCoordinate || MathF.Abs(v.Y) > MaxMeshCoordinate)
                return Say("the correction mesh reaches {0}, far off the screen", MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        var span = max - min;
        return span.X < MinMeshSpan || span.Y < MinMeshSpan ? "the correction mesh covers almost nothing of the screen" : null;
    }

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
        && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
        && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    private static string Say(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
