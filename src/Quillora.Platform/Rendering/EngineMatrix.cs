using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>
/// The renderer's matrix convention, for projection and view matrices. A <see cref="Matrix4x4"/> in "column form"
/// holds the matrix in the usual mathematical sense and acts on column vectors: <c>m[r, c]</c> (field M(r+1)(c+1))
/// is row r, column c, and clip = m · (x, y, z, 1)ᵀ. Elements also have a single index that runs down the columns:
/// index = row + 4 × column, so index 0 is (0, 0), index 5 is (1, 1), index 14 is row 2, column 3.
/// A matrix written as <c>_m[c, r]</c> (column first) lands in row r, column c.
/// Projections follow the OpenGL form: camera space is right-handed and looks along its −z axis, depth maps to −1..1.
/// <see cref="Quillora.Platform.Engine.Placement"/> matrices are System.Numerics row-vector matrices (p' = p × M):
/// the column form of one of them is its transpose.
/// </summary>
public static class EngineMatrix
{
    /// <summary>The element with single index <paramref name="index"/> (row + 4 × column).</summary>
    public static float Get(in Matrix4x4 m, int index)
    {
        if ((uint)index > 15) throw new ArgumentOutOfRangeException(nameof(index), $"matrix index {index} is outside 0..15");
        return m[index % 4, index / 4];
    }

    /// <summary>A copy of <paramref name="m"/> with the element of single index <paramref name="index"/> replaced.</summary>
    public static Matrix4x4 With(Matrix4x4 m, int index, float value)
    {
        if ((uint)index > 15) throw new ArgumentOutOfRangeException(nameof(index), $"matrix index {index} is outside 0..15");
        m[index % 4, index / 4] = value;
        return m;
    }

    /// <summary>A matrix from 16 values in single-index order (down the columns).</summary>
    public static Matrix4x4 FromIndexOrder(ReadOnlySpan<float> values)
    {
        if (values.Length != 16) throw new ArgumentException($"a matrix needs 16 values, not {values.Length}", nameof(values));
        var m = default(Matrix4x4);
        for (var i = 0; i < 16; i++) m[i % 4, i / 4] = values[i];
        return m;
    }

    /// <summary>True when every element is a finite number.</summary>
    public static bool IsFinite(in Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        return true;
    }

    /// <summary>Symmetric perspective projection: vertical field of view in degrees, width ÷ height, near and far distances.</summary>
    public static Matrix4x4 Perspective(float verticalFieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        var m = default(Matrix4x4);
        m[0, 0] = f / aspect;
        m[1, 1] = f;
        m[2, 2] = (far + near) / (near - far);
        m[2, 3] = 2f * far * near / (near - far);
        m[3, 2] = -1f;
        return m;
    }

    /// <summary>Orthographic projection of the box left..right, bottom..top, near..far (distances along the view).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = default(Matrix4x4);
        m[0, 0] = 2f / (right - left);
        m[1, 1] = 2f / (top - bottom);
        m[2, 2] = -2f / (far - near);
        m[0, 3] = -(right + left) / (right - left);
        m[1, 3] = -(top + bottom) / (top - bottom);
        m[2, 3] = -(far + near) / (far - near);
        m[3, 3] = 1f;
        return m;
    }

    /// <summary>The column form of a System.Numerics row-vector matrix (and back: the same transpose).</summary>
    public static Matrix4x4 ToColumnForm(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>m · v for a column vector v.</summary>
    public static Vector4 Apply(in Matrix4x4 m, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(m));
}
