using System.Diagnostics;
using System.Numerics;
using Veltro.Cardboard;

namespace Quillora.Bench;

/// <summary>
/// Building the lens model of the default viewer on a 960 × 432 screen at 160 dpi (profile parse, fields of view,
/// projections and both 50 × 50 correction meshes), against the same model of an undistorted lens; and one mesh
/// against filling the same arrays without the inverse-distortion solves; and the stereo controller's own share of
/// a headless frame (its change check and its two immediate mesh draws) against the same frame with it disabled.
/// </summary>
public sealed class LensBench : IBenchmark
{
    // The model is rebuilt on every profile apply and screen change; this keeps that below a frame's slack.
    private const double GoalMilliseconds = 2.0;

    private const int Warmup = 50;
    private const int Rounds = 400;

    // Frames per timed batch of the controller figure: one frame is too short for the timer to see the difference.
    private const int FramesPerBatch = 20;

    public string Name => "lens";

    public void Run(BenchReport report)
    {
        var undistorted = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        undistorted.DistortionCoefficients.Clear();
        var undistortedPayload = CardboardPayload.Encode(undistorted);

        var build = Median(() => new LensDistortion(CardboardPayload.DefaultPayload, 960, 432, 160f));
        var buildBaseline = Median(() => new LensDistortion(undistortedPayload, 960, 432, 160f));
        report.Compare("build", build, buildBaseline, "ms");

        var model = new LensDistortion(CardboardPayload.DefaultPayload, 960, 432, 160f);
        var (screen, texture) = model.CalculateViewportParameters(CardboardEye.Left, model.DeviceParams, model.GetFieldOfView(CardboardEye.Left));
        var distortion = new PolynomialRadialDistortion([.. model.DeviceParams.DistortionCoefficients]);
        var mesh = Median(() => new DistortionMesh(distortion, screen, texture));
        var meshBaseline = Median(() => PlainGrid(screen, texture));
        report.Compare("mesh", mesh, meshBaseline, "ms");

        var (withController, withoutController) = ControllerFrame();
        report.Compare("controller_frame", withController, withoutController, "us");
        report.Figure("controller_cost", withController - withoutController, "us");

        report.Note($"goal: build <= {GoalMilliseconds} ms; {(build <= GoalMilliseconds ? "met" : "NOT met")}; median of {Rounds} runs");
    }

    /// <summary>
    /// Median microseconds of one headless frame of the stereo scene with the controller enabled and disabled, run in
    /// alternating batches so both see the same machine state. The eye cameras render in both (without clearing, which
    /// the headless backend would do on the CPU); only the controller's change check and its composition draws differ.
    /// </summary>
    private static (double With, double Without) ControllerFrame()
    {
        using var rig = new StereoRig();
        var on = new double[Rounds / 4];
        var off = new double[Rounds / 4];
        for (var i = 0; i < Warmup; i++) rig.Engine.Step(1 / 60.0);
        for (var i = 0; i < on.Length; i++)
        {
            rig.Controller.Enabled = true;
            on[i] = Batch(rig.Engine);
            rig.Controller.Enabled = false;
            off[i] = Batch(rig.Engine);
        }
        Array.Sort(on);
        Array.Sort(off);
        return (on[on.Length / 2], off[off.Length / 2]);

        static double Batch(Quillora.Platform.Engine.GameEngine engine)
        {
            var start = Stopwatch.GetTimestamp();
            for (var f = 0; f < FramesPerBatch; f++) engine.Step(1 / 60.0);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerBatch;
        }
    }

    /// <summary>The mesh's arrays filled with the undistorted grid: the cost floor of building a mesh.</summary>
    private static object PlainGrid(ViewportParams screen, ViewportParams texture)
    {
        const int n = 50;
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var triangles = new int[(n - 1) * (n - 1) * 6];
        var t = 0;
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var u = (float)j / (n - 1);
                var v = (float)i / (n - 1);
                var x = u * texture.Width - texture.XEyeOffset;
                var y = v * texture.Height - texture.YEyeOffset;
                vertices[n * i + j] = new Vector3(2f * (x + screen.XEyeOffset) / screen.Width - 1f, 2f * (y + screen.YEyeOffset) / screen.Height - 1f, 0f);
                uvs[n * i + j] = new Vector2(u, v);
                if (i < n - 1 && j < n - 1)
                {
                    triangles[t++] = n * i + j;
                    triangles[t++] = n * (i + 1) + j;
                    triangles[t++] = n * i + j + 1;
                    triangles[t++] = n * i + j + 1;
                    triangles[t++] = n * (i + 1) + j;
                    triangles[t++] = n * (i + 1) + j + 1;
                }
            }
        }
        return (vertices, uvs, triangles);
    }

    private static double Median(Func<object> work)
    {
        for (var i = 0; i < Warmup; i++) GC.KeepAlive(work());
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            GC.KeepAlive(work());
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Rounds / 2];
    }
}
