using System.Globalization;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;

namespace Quillora.Ar;

/// <summary>
/// Selects a numbered region of a model by gaze: a ray along this object's forward direction highlights the region
/// under it and opens its label; after a dwell of 4 s the region's information panel and the common panel open and
/// gazing stops until <see cref="OnClickChangeBool"/>. Looking at empty space resets the dwell and closes the labels.
/// </summary>
public class GazeManager : Component
{
    /// <summary>Tag of the selectable regions.</summary>
    public const string RegionTag = "Region";

    /// <summary>Dwell time, seconds.</summary>
    public const float DwellSeconds = 4f;

    /// <summary>Growth of the dwell indicator per frame on a region.</summary>
    public const float FillPerFrame = 0.002f;

    public float gazerTime = DwellSeconds;
    public bool iSRay = true;
    public UiImage? gazerImage;
    public Material[] Material = [];
    public SceneObject[] regions = [];
    public SceneObject? go;
    public int id;
    public SceneObject[] Panelsinfos = [];
    public bool iSDone;
    public SceneObject? panelInfo;

    private readonly HashSet<SceneObject> _warned = new();

    protected override void OnFrame()
    {
        if (!iSRay) return;
        var ray = new Ray(Placement.Position, Placement.Forward);
        if (PhysicsWorld.Of(Engine).CastRay(ray, out var hit))
        {
            go = hit.Collider!.Owner;
            if (go.Tag == RegionTag && RegionNumber(go) is { } number)
            {
                id = number;
                SetMaterial(go, 0);
                go.Get<InfoBehaviour>()?.OpenInfo();
                if (gazerTime > 0)
                {
                    gazerTime -= (float)Engine.Clock.FrameTime;
                    iSDone = true;
                    if (gazerImage is not null) gazerImage.FillAmount += FillPerFrame;
                }
            }
        }
        else
        {
            gazerTime = DwellSeconds;
            if (gazerImage is not null) gazerImage.FillAmount = 0;
            CloseAll();
        }

        if (gazerTime <= 0 && iSDone)
        {
            Log.Info("Done");
            iSDone = false;
            if (gazerImage is not null) gazerImage.FillAmount = 0;
            OnClickShowInfo();
            panelInfo?.SetActive(true);
            iSRay = false;
        }
    }

    /// <summary>Opens the panel of the region under the gaze.</summary>
    public void OnClickShowInfo() => PanelOf(id)?.SetActive(true);

    /// <summary>Closes the panel of the region under the gaze (the panel's "return" button); the common panel stays.</summary>
    public void OnClickResturn() => PanelOf(id)?.SetActive(false);

    /// <summary>Resumes gazing.</summary>
    public void OnClickChangeBool() => iSRay = true;

    /// <summary>Gives every region the normal material and closes its label.</summary>
    public void CloseAll()
    {
        foreach (var region in regions)
        {
            if (region is null) continue;
            SetMaterial(region, 1);
            region.Get<InfoBehaviour>()?.CloseInfo();
        }
    }

    // A region is selectable only when its name is its number and that number has a panel; any other "Region" is
    // named once in a warning and then treated like an object without the tag.
    private int? RegionNumber(SceneObject region)
    {
        if (!int.TryParse(region.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            if (_warned.Add(region)) Log.Warning($"GazeManager: region \"{region.Path}\" is not named by a number; it is ignored");
            return null;
        }
        if (number < 1 || number > Panelsinfos.Length || Panelsinfos[number - 1] is null)
        {
            if (_warned.Add(region)) Log.Warning($"GazeManager: region \"{region.Path}\" has no panel in Panelsinfos; it is ignored");
            return null;
        }
        return number;
    }

    private SceneObject? PanelOf(int number) =>
        number >= 1 && number <= Panelsinfos.Length ? Panelsinfos[number - 1] : null;

    private void SetMaterial(SceneObject region, int index)
    {
        if (index < Material.Length && Material[index] is { } material && region.Get<MeshRenderer>() is { } renderer)
            renderer.Material = material;
    }
}
