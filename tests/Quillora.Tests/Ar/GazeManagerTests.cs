/*
 * Runs the gaze manager against cubes placed around a viewer at the origin. Looking at a tagged
 * region highlights it, opens its label and counts down four seconds, after which the panel with
 * the region's number opens and gazing stops. The tests turn the viewer, step whole frames and
 * read the manager's public state, so the frame counts carry the meaning: 32 frames are one full
 * dwell.
 */
using System.Numerics;
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;

namespace Quillora.Tests.Ar;

/// <summary>Gaze selection on a model with three numbered regions in a row, five metres in front of the viewer.</summary>
public sealed class GazeManagerTests : IDisposable
{
    /// <summary>An exact binary fraction, so 32 frames make the 4 s dwell exactly.</summary>
    private const double Frame = 0.125;

    private readonly GameEngine _engine = new(new EngineLog { WriteToConsole = false });
    private readonly GazeManager _gaze;
    private readonly Material _highlighted = Material.WithShader(ShaderRegistry.Lit, "Highlighted");
    private readonly Material _normal = Material.WithShader(ShaderRegistry.Lit, "Normal");
    private readonly SceneObject[] _panels = new SceneObject[3];
    private readonly SceneObject _panelInfo;

    public GazeManagerTests()
    {
        var viewer = _engine.CreateObject("Viewer");
        _gaze = viewer.Add<GazeManager>();
        _gaze.gazerImage = _engine.CreateObject("Gazer").Add<UiImage>();
        _gaze.gazerImage.FillAmount = 0;
        // The order matters: the first material marks the region being looked at, the second is
        // the normal one.
        _gaze.Material = [_highlighted, _normal];
        _gaze.regions = [Region("1", -2), Region("2", 0), Region("3", 2)];
        for (var i = 0; i < 3; i++)
        {
            // Regions are numbered from 1 and the array from 0, so region "3" opens the panel at
            // index 2.
            _panels[i] = _engine.CreateObject($"Panel{i + 1}");
            _panels[i].SetActive(false);
        }
        _gaze.Panelsinfos = _panels;
        _panelInfo = _engine.CreateObject("panelInfo");
        _panelInfo.SetActive(false);
        _gaze.panelInfo = _panelInfo;
        Untagged("Wall", -6, 2);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FourSecondsOnRegionThreeOpensItsPanelAndTheCommonPanelAndStopsGazing()
    {
        LookAt(2, 5);
        // 31 frames are 3.875 s, one frame short of the dwell.
        Frames(31);
        Assert.False(_panels[2].ActiveSelf);
        Assert.Equal(3, _gaze.id);
        Assert.Same(_highlighted, _gaze.regions[2].Get<MeshRenderer>()!.Material);
        Assert.Equal(Vector3.One, _gaze.regions[2].Get<InfoBehaviour>()!.desiredScale);
        // The gazer image fills by 0.002 per frame, not by elapsed time, so 31 frames give 0.062.
        Assert.Equal(31 * 0.002f, _gaze.gazerImage!.FillAmount, 4);

        Frames(1);
        Assert.Equal([false, false, true], _panels.Select(p => p.ActiveSelf));
        Assert.True(_panelInfo.ActiveSelf);
        Assert.False(_gaze.iSRay);
        Assert.Equal(0, _gaze.gazerImage.FillAmount);
        Assert.Equal(["Done"], _engine.Log.Texts());

        // Closes the numbered panel only; the common panel stays open and gazing is resumed by a
        // separate call.
        _gaze.OnClickResturn();
        Assert.False(_panels[2].ActiveSelf);
        Assert.True(_panelInfo.ActiveSelf);
    }

    [Fact]
    public void MovingStraightOntoAnotherRegionKeepsTheCountdownAndOpensThatRegionsPanel()
    {
        LookAt(0, 5);
        Frames(20);
        LookAt(-2, 5);
        // 20 frames on region 2 and 12 on region 1 add up to 32, so the dwell belongs to the gaze
        // and not to a single region.
        Frames(12);
        Assert.Equal([true, false, false], _panels.Select(p => p.ActiveSelf));
        Assert.Equal(1, _gaze.id);
    }

    [Fact]
    public void EmptySpaceResetsTheCountdownAndClosesTheLabelsButAnUntaggedObjectChangesNothing()
    {
        LookAt(2, 5);
        Frames(10);
        LookAt(-6, 2);
        Frames(5);
        // The ten frames on the region leave 2.75 s, and the five on the wall neither count down
        // nor reset. The frame length is an exact binary fraction, so no tolerance is needed.
        Assert.Equal(4 - 10 * (float)Frame, _gaze.gazerTime);
        Assert.Same(_highlighted, _gaze.regions[2].Get<MeshRenderer>()!.Material);

        // Straight behind the viewer, where no object stands.
        LookAt(0, -5);
        Frames(1);
        Assert.Equal(4f, _gaze.gazerTime);
        Assert.Equal(0, _gaze.gazerImage!.FillAmount);
        Assert.All(_gaze.regions, r => Assert.Same(_normal, r.Get<MeshRenderer>()!.Material));
        Assert.All(_gaze.regions, r => Assert.Equal(Vector3.Zero, r.Get<InfoBehaviour>()!.desiredScale));
    }

    [Fact]
    public void AfterResumingTheGazeMustLeaveAllCollidersBeforeAnotherPanelCanOpen()
    {
        LookAt(2, 5);
        Frames(32);
        _gaze.OnClickResturn();
        _gaze.OnClickChangeBool();
        // 50 frames are 6.25 s, well past a dwell, yet the region that was just used must not open
        // again until the gaze has left it.
        Frames(50);
        Assert.False(_panels[2].ActiveSelf);
        Assert.Same(_highlighted, _gaze.regions[2].Get<MeshRenderer>()!.Material);

        LookAt(0, -5);
        Frames(1);
        LookAt(2, 5);
        Frames(32);
        Assert.True(_panels[2].ActiveSelf);
        Assert.Equal(2, _engine.Log.Texts().Count(t => t == "Done"));
    }

    [Theory]
    [InlineData("three", "is not named by a number")]
    [InlineData("7", "has no panel in Panelsinfos")]
    [InlineData("0", "has no panel in Panelsinfos")]
    public void ABrokenRegionIsNamedOnceInAWarningAndNeverOpensAnything(string name, string warning)
    {
        // Stands at distance 2, in front of region 2 at distance 5, so the gaze meets the broken
        // region first.
        var broken = Region(name, 0, 2);
        LookAt(0, 2);
        // Five seconds, longer than a dwell: the timer must still be full at the end, and one
        // warning must do for all 40 frames.
        Frames(40);
        Assert.Equal(4f, _gaze.gazerTime);
        Assert.True(_gaze.iSRay);
        Assert.All(_panels, p => Assert.False(p.ActiveSelf));
        Assert.NotSame(_highlighted, broken.Get<MeshRenderer>()!.Material);
        Assert.Equal([$"GazeManager: region \"{name}\" {warning}; it is ignored"], _engine.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ALabelGrowsTowardsFullSizeAtSixPerSecondAndAFrameOfASixthOrMoreGetsThere()
    {
        var info = _gaze.regions[0].Get<InfoBehaviour>()!;
        var section = info.sectionInfo!;
        info.OpenInfo();
        _engine.Step(0.1);
        // Each step covers six times the frame time of the remaining distance: 0.6 of 1 gives 0.6,
        // then 0.6 of the remaining 0.4 gives 0.84.
        Assert.Equal(0.6f, section.Placement.LocalScale.X, 4);
        _engine.Step(0.1);
        Assert.Equal(0.84f, section.Placement.LocalScale.X, 4);
        info.CloseInfo();
        // 0.25 × 6 is 1.5, more than the whole way; the label stops exactly at zero instead of
        // overshooting.
        _engine.Step(0.25);
        Assert.Equal(Vector3.Zero, section.Placement.LocalScale);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _engine.Step(Frame);
    }

    private void LookAt(float x, float z) => _gaze.Placement.FaceTowards(new Vector3(x, 0, z));

    /// <summary>
    /// Makes a region the manager accepts: a cube carrying the region tag, named by its number,
    /// with a label child that starts at zero size and is linked to the region's info component.
    /// </summary>
    private SceneObject Region(string name, float x, float z = 5)
    {
        var region = PrimitiveObjects.Create(_engine, PrimitiveShape.Cube, name);
        region.Tag = GazeManager.RegionTag;
        region.Placement.LocalPosition = new Vector3(x, 0, z);
        region.Get<MeshRenderer>()!.Material = _normal;
        var section = _engine.CreateObject("Label", region);
        section.Placement.LocalScale = Vector3.Zero;
        region.Add<InfoBehaviour>().sectionInfo = section;
        return region;
    }

    /// <summary>
    /// A cube without the region tag: it catches the gaze but does not count as a region.
    /// </summary>
    private void Untagged(string name, float x, float z)
    {
        var wall = PrimitiveObjects.Create(_engine, PrimitiveShape.Cube, name);
        wall.Placement.LocalPosition = new Vector3(x, 0, z);
    }
}
