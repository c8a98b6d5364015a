using System.Numerics;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Where a target stands relative to the camera: a point X of the target maps to R·X + T in camera space.
/// Camera space: x right, y down, z forward along the view, metres. Target space: origin at the page centre,
/// x along the top edge to the right, y down the page, z into the page.
/// </summary>
public sealed class TargetPose
{
    private readonly double[] _rotation;
    private readonly double[] _translation;

    /// <summary>A pose from a row-major rotation matrix and a translation in metres.</summary>
    public TargetPose(IReadOnlyList<double> rotationRowMajor, IReadOnlyList<double> translation)
    {
        if (rotationRowMajor.Count != 9) throw new ArgumentException("a rotation needs 9 values", nameof(rotationRowMajor));
        if (translation.Count != 3) throw new ArgumentException("a translation needs 3 values", nameof(translation));
        _rotation = rotationRowMajor.ToArray();
        _translation = translation.ToArray();
    }

    /// <summary>The rotation matrix R, row-major.</summary>
    public IReadOnlyList<double> Rotation => _rotation;

    /// <summary>The translation T in metres: the page centre in camera space.</summary>
    public IReadOnlyList<double> Translation => _translation;

    /// <summary>Distance from the camera to the page centre, metres.</summary>
    public double Distance => Math.Sqrt(_translation[0] * _translation[0] + _translation[1] * _translation[1] + _translation[2] * _translation[2]);

    /// <summary>
    /// The pose in the engine's left-handed axes (x right, y up, z forward) as position and rotation of the target
    /// in the camera's local space. The target's local axes there: x along the page to the right, y out of the
    /// printed side towards the viewer, z along the page towards its top edge, so content placed at +y stands on the page.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) ToEngineTransform()
    {
        // Engine target axes expressed in tracker target axes: x→x, y→-z, z→-y; camera y is flipped.
        var r = _rotation;
        double M(int row, int col) => r[row * 3 + col];
        // m = S·R·A with S = diag(1,-1,1) and A = [[1,0,0],[0,0,-1],[0,-1,0]].
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            var s = i == 1 ? -1.0 : 1.0;
            m[i, 0] = s * M(i, 0);
            m[i, 1] = -s * M(i, 2);
            m[i, 2] = -s * M(i, 1);
        }
        // System.Numerics uses row vectors, so the matrix goes in transposed.
        var rot = new Matrix4x4(
            (float)m[0, 0], (float)m[1, 0], (float)m[2, 0], 0,
            (float)m[0, 1], (float)m[1, 1], (float)m[2, 1], 0,
            (float)m[0, 2], (float)m[1, 2], (float)m[2, 2], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rot));
        return (new Vector3((float)_translation[0], (float)-_translation[1], (float)_translation[2]), q);
    }
}
