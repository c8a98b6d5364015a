using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Stories;

/// <summary>
/// Wires the button on its object to the Wind story's two-offset entry: a click gives every page the clip at x + i
/// and the material at z + i, on the Wind manager created last.
/// </summary>
public sealed class GetButtonEventOtherWind : Component
{
    /// <summary>Scene data: offset of the narration block.</summary>
    private int x = 0;
    /// <summary>Scene data: offset of the material block.</summary>
    private int z = 0;

    protected override void OnFirstFrame()
    {
        var button = Get<UiButton>();
        if (button is null)
        {
            Log.Warning($"GetButtonEventOtherWind on \"{Owner.Path}\" has no button to listen to");
            return;
        }
        // x and z are read at click time, so a change after start still counts.
        button.OnClick.AddListener(() =>
        {
            if (ContesManagerWind.contesManager is { IsAlive: true } manager) manager.EnFrChanger(x, z);
            else Log.Warning("GetButtonEventOtherWind: there is no Wind story manager");
        });
    }
}
