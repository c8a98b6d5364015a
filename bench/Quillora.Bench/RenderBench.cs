using System.Diagnostics;
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Bench;

/// <summary>
/// CPU cost of one engine frame with 200 textured meshes seen by two cameras (one into a render target) on the
/// headless backend: the frame step with the camera pass, against the floor any renderer pays for the same frame
/// (the same engine stepping without its renderer, plus each object's world matrix and culling test once per camera).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int Meshes = 200;

    // A 60 Hz frame is 16.7 ms; the 3D pass's CPU share should leave almost all of it to the app and the GPU.
    private const double GoalMilliseconds = 1.0;

    private const int Warmup = 200;
    private const int Rounds = 2000;

    public string Name => "render";

    public void Run(BenchReport report)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var texture = new Texture2D(new ImageData(64, 64), "checker");
        var cube = MeshPrimitives.Cube();
        var objects = new List<SceneObject>();
        for (var i = 0; i < Meshes; i++)
        {
            var obj = engine.CreateObject("Box " + i);
            obj.Layer = i % 4;
            obj.Placement.Position = new Vector3(i % 20 - 10, i / 20 - 5, 10);
            obj.Add<MeshHolder>().Mesh = cube;
            obj.Add<MeshRenderer>().Material = new Material(ShaderRegistry.FindByName(ShaderRegistry.Lit)!) { MainTexture = texture };
            objects.Add(obj);
        }
        var main = engine.CreateObject("Main Camera").Add<Camera>();
        var eye = engine.CreateObject("Eye Camera").Add<Camera>();
        eye.Target = new RenderTarget(512, 512);
        eye.Depth = -1;

        var frame = PerFrame(() => engine.Step(1.0 / 60.0));
        var draws = ((HeadlessGraphicsBackend)RenderingSystem.Of(engine).Backend).Draws.Count;

        var renderer = engine.Renderer;
        engine.Renderer = null;
        var sink = new List<Matrix4x4>(Meshes * 2);
        var cameras = new[] { main, eye };
        var floor = PerFrame(() =>
        {
            engine.Step(1.0 / 60.0);
            sink.Clear();
            foreach (var camera in cameras)
            {
                _ = camera.WorldToCameraMatrix;
                _ = camera.ProjectionMatrix;
                foreach (var o in objects)
                    if (camera.SeesLayer(o.Layer)) sink.Add(Matrix4x4.Transpose(o.Placement.LocalToWorld));
            }
        });
        engine.Renderer = renderer;
        report.Compare("frame", frame, floor, "ms");
        report.Figure("draws", draws, "per frame");
        report.Note($"{Meshes} textured meshes, 2 cameras, headless backend; median of {Rounds} frames; goal: frame <= {GoalMilliseconds} ms; {(frame <= GoalMilliseconds ? "met" : "NOT met")}");
    }

    private static double PerFrame(Action step)
    {
        for (var i = 0; i < Warmup; i++) step();
        var times = new double[Rounds];
        var watch = new Stopwatch();
        for (var i = 0; i < Rounds; i++)
        {
            watch.Restart();
            step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Rounds / 2];
    }
}
