/*
 * Pins down the layout of the projection matrix: the indexer takes row then column, while the
 * backing `_m` array is addressed column then row. The projection tests check computed elements;
 * the other two write through the indexer into a zero matrix and read back through `_m` or the
 * engine matrix.
 */
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class CustomMatrix4x4Tests
{
    [Fact]
    public void SymmetricProjectionOf45Degrees()
    {
        var m = CustomMatrix4x4.Perspective([45f, 45f, 45f, 45f], 0.1f, 100f);

        Assert.Equal(1f, m[0, 0], 1e-6f);
        Assert.Equal(1f, m[1, 1], 1e-6f);
        Assert.Equal(0f, m[0, 2], 1e-6f);
        Assert.Equal(0f, m[1, 2], 1e-6f);
        // With near 0.1 and far 100 these are (far + near) / (near - far) and 2 · far · near /
        // (near - far).
        Assert.Equal(100.1f / -99.9f, m[2, 2], 1e-6f);
        Assert.Equal(20f / -99.9f, m[2, 3], 1e-6f);
        Assert.Equal(-1f, m[3, 2]);
        var others = new[] { (0, 1), (0, 3), (1, 0), (1, 3), (2, 0), (2, 1), (3, 0), (3, 1), (3, 3) };
        Assert.All(others, rc => Assert.Equal(0f, m[rc.Item1, rc.Item2]));
    }

    [Fact]
    public void ElementsAreStoredColumnFirst()
    {
        var m = CustomMatrix4x4.Zeros();
        m[2, 3] = 5f;

        Assert.Equal(5f, m._m[3, 2]);
        Assert.Equal(0f, m._m[2, 3]);
    }

    [Fact]
    public void EngineMatrixKeepsRowsAndColumns()
    {
        var m = CustomMatrix4x4.Zeros();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                m[r, c] = 10 * r + c;
        }

        var engine = m.ToEngineMatrix();

        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.Equal(10 * r + c, engine[r, c]);
        }
        // M34 counts from one, so it is row 2, column 3 here: 10 · 2 + 3.
        Assert.Equal(23f, engine.M34);
    }

    [Fact]
    public void OffAxisProjectionLeansTowardsTheWiderSide()
    {
        // tan 60° ≈ 1.732 and tan 30° ≈ 0.577, so m[0, 0] ≈ 0.866 and m[0, 2] ≈ -0.5.
        var m = CustomMatrix4x4.Perspective([60f, 30f, 45f, 45f], 0.1f, 100f);
        var t0 = MathF.Tan(60f * 3.1415927f / 180f);
        var t1 = MathF.Tan(30f * 3.1415927f / 180f);

        Assert.Equal(2f / (t0 + t1), m[0, 0], 1e-5f);
        Assert.Equal((t1 - t0) / (t1 + t0), m[0, 2], 1e-5f);
    }
}
