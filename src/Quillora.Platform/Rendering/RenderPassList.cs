using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// The frame renderer made of passes. Subsystems add their passes (the 3D pass, the UI pass); a host wraps the
/// whole frame (begin/end drawing) through <see cref="BeforeFrame"/> and <see cref="AfterFrame"/>.
/// </summary>
public sealed class RenderPassList : IFrameRenderer
{
    private readonly List<IRenderPass> _passes = new();

    public Action<GameEngine>? BeforeFrame { get; set; }

    public Action<GameEngine>? AfterFrame { get; set; }

    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>The engine's pass list, installed as its renderer the first time it is asked for.</summary>
    public static RenderPassList Of(GameEngine engine)
    {
        var list = engine.Services.GetOrCreate(() => new RenderPassList());
        engine.Renderer ??= list;
        return list;
    }

    public void Add(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void Remove(IRenderPass pass) => _passes.Remove(pass);

    public void RenderFrame(GameEngine engine)
    {
        BeforeFrame?.Invoke(engine);
        foreach (var pass in _passes.ToArray())
        {
            try
            {
                pass.Render(engine);
            }
            catch (Exception e)
            {
                engine.Log.Error($"render pass {pass.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        AfterFrame?.Invoke(engine);
    }
}
