/*
 * Matches the rendering system's drawables to the active world-space canvases: Update removes
 * those whose canvas no longer qualifies, adds one per newcomer, then refreshes each, rebuilding
 * its draw commands.
 */
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Ui;

/// <summary>Keeps one <see cref="WorldCanvasDrawable"/> per live world-space canvas and lays them out once per frame.</summary>
internal sealed class WorldCanvasSync
{
    private readonly Dictionary<UiCanvas, WorldCanvasDrawable> _drawables = new();
    private readonly List<UiCanvas> _gone = new();

    public void Update(RenderingSystem system)
    {
        var ui = system.Engine.Services.Find<UiSystem>();
        // With no UI system but drawables left over, the run continues with an empty live set, so
        // they are all removed.
        if (ui is null && _drawables.Count == 0) return;
        var live = ui?.Canvases.Where(c => c.IsActiveAndEnabled && c.RenderMode == CanvasRenderMode.WorldSpace).ToHashSet() ?? new HashSet<UiCanvas>();
        _gone.Clear();
        foreach (var canvas in _drawables.Keys)
            if (!live.Contains(canvas)) _gone.Add(canvas);
        foreach (var canvas in _gone)
        {
            // A canvas switched off and on again gets a new drawable, its pooled meshes and
            // materials built afresh.
            system.RemoveDrawable(_drawables[canvas]);
            _drawables.Remove(canvas);
        }
        foreach (var canvas in live)
        {
            if (!_drawables.TryGetValue(canvas, out var drawable))
            {
                drawable = new WorldCanvasDrawable(canvas);
                _drawables[canvas] = drawable;
                system.AddDrawable(drawable);
            }
            // ui cannot be null here, since live is empty without it.
            drawable.Refresh(ui!);
        }
    }
}
