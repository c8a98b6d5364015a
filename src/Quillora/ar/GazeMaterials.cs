using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Ar;

/// <summary>
/// Hands a <see cref="GazeManager"/> its highlighted and normal region materials from scene objects whose mesh
/// renderers describe them (scene files have no material assets): element i of <c>Material</c> is the material of
/// <c>swatches[i]</c>. The swatches' renderers are usually set invisible.
/// </summary>
public class GazeMaterials : Component
{
    public GazeManager? gazeManager;
    public SceneObject[] swatches = [];

    protected override void OnFirstFrame()
    {
        if (gazeManager is null)
        {
            Log.Warning($"GazeMaterials on \"{Owner.Path}\": gazeManager is not set");
            return;
        }
        var materials = new List<Material>();
        foreach (var swatch in swatches)
        {
            if (swatch?.Get<MeshRenderer>()?.Material is { } material) materials.Add(material);
            else Log.Warning($"GazeMaterials on \"{Owner.Path}\": swatch \"{swatch?.Path}\" has no mesh renderer with a material");
        }
        gazeManager.Material = materials.ToArray();
    }
}
