using System.Numerics;

namespace Veltro.Cardboard;

/// <summary>A 4 × 4 matrix of the lens model, stored column first: <c>_m[c, r]</c> is the element in row r, column c.</summary>
public sealed class CustomMatrix4x4
{
    // π as the lens model uses it: the single-precision value.
    private const float Pi = 3.1415927f;

    internal readonly float[,] _m = new float[4, 4];

    /// <summary>The element in row <paramref name="row"/>, column <paramref name="column"/> (usual mathematical sense).</summary>
    public float this[int row, int column]
    {
        get => _m[column, row];
        set => _m[column, row] = value;
    }

    /// <summary>A new all-zero matrix.</summary>
    public static CustomMatrix4x4 Zeros() => new();

    /// <summary>
    /// The off-axis frustum projection for a camera looking along its negative z axis, depth mapped to [−1, 1];
    /// <paramref name="fov"/> holds the half-angles in degrees in the order left, right, bottom, top.
    /// </summary>
    public static CustomMatrix4x4 Perspective(IReadOnlyList<float> fov, float zNear, float zFar)
    {
        var t0 = MathF.Tan(fov[0] * Pi / 180f);
        var t1 = MathF.Tan(fov[1] * Pi / 180f);
        var t2 = MathF.Tan(fov[2] * Pi / 180f);
        var t3 = MathF.Tan(fov[3] * Pi / 180f);
        var left = -t0 * zNear;
        var right = t1 * zNear;
        var bottom = -t2 * zNear;
        var top = t3 * zNear;

        var matrix = Zeros();
        matrix[0, 0] = 2f * zNear / (right - left);
        matrix[0, 2] = (right + left) / (right - left);
        matrix[1, 1] = 2f * zNear / (top - bottom);
        matrix[1, 2] = (top + bottom) / (top - bottom);
        matrix[2, 2] = (zNear + zFar) / (zNear - zFar);
        matrix[2, 3] = 2f * zNear * zFar / (zNear - zFar);
        matrix[3, 2] = -1f;
        return matrix;
    }

    /// <summary>
    /// The renderer's matrix with the same elements: row r, column c of the result (<c>result[r, c]</c>, field
    /// M(r+1)(c+1)) holds <c>_m[c, r]</c>; the matrix acts on column vectors, as the renderer's projection does.
    /// </summary>
    public Matrix4x4 ToEngineMatrix()
    {
        var result = default(Matrix4x4);
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
                result[j, i] = _m[i, j];
        }
        return result;
    }
}
