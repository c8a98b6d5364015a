using System.Numerics;
using Quillora.Platform.Colouring;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// On a colouring page's target: while the page is tracked, the child's colouring is read off the camera picture
/// about a dozen times a second and becomes the skin of the page's animals (each figure named in
/// <c>FigureNames</c> takes the drawing at the same index of <c>FigureRegions</c>: left, top, width and height as
/// page fractions). A blurred, covered or badly lit picture is refused and the last good colours stay; they stay
/// too when the page is lost, and are kept in the data folder, so the animal is coloured again at the next start.
/// <see cref="StartAgain"/> forgets them.
/// </summary>
public class LiveColouring : Component
{
    public List<string> FigureNames = new();
    public List<Vector4> FigureRegions = new();

    /// <summary>Captures per second while the page is tracked; more cost time and show nothing new to a child.</summary>
    public float UpdatesPerSecond = 12;

    // Seconds between writes of the colours while the child keeps colouring: a crash loses at most this much.
    private const double SaveInterval = 2;

    private ImageTarget? _target;
    private PageColourCapture? _capture;
    private readonly List<FigureSkin> _skins = new();
    private ColouringStore? _store;
    private ImageData? _lastGood;
    private double _nextCapture;
    private double _lastSave = double.NegativeInfinity;
    private bool _unsaved;
    private string? _lastRefusal;

    /// <summary>The last good colours of the page (straightened page, alpha = coloured), or null before the first.</summary>
    public ImageData? Colours => _lastGood;

    /// <summary>The figures that take the colours (once the page's models are shown).</summary>
    public IReadOnlyList<FigureSkin> Skins => _skins;

    protected override void OnFirstFrame()
    {
        _target = Owner.Get<ImageTarget>();
        _store = new ColouringStore(Engine.DataFolder());
        if (FigureNames.Count != FigureRegions.Count)
            Log.Warning($"{Owner.Name}: {FigureNames.Count} figures but {FigureRegions.Count} regions to colour them from; the extra ones are left out");
    }

    protected override void OnLateStep()
    {
        if (_target is null || !Prepare()) return;
        if (_target.Status != TrackingStatus.Tracked)
        {
            if (_unsaved) Save();
            return;
        }
        var now = Engine.Clock.GameTime;
        if (now < _nextCapture) return;
        _nextCapture = now + 1.0 / Math.Max(1f, UpdatesPerSecond);
        if (_target.LastObservation?.Homography is not { } homography || CameraFeed.Of(Engine).CurrentFrame() is not { } frame) return;

        var colours = _capture!.Capture(frame, homography);
        if (colours.Quality.Refusal is { } refusal)
        {
            if (refusal != _lastRefusal) Log.Info($"colouring of {_target.EffectiveName} kept: {refusal}");
            _lastRefusal = refusal;
            return;
        }
        _lastRefusal = null;
        if (_lastGood is null) Log.Info($"colouring of {_target.EffectiveName} taken from the page");
        Show(colours);
        _unsaved = true;
        if (now - _lastSave >= SaveInterval) Save();
    }

    /// <summary>Forgets the page's colours: the animals take their own colours back until the page is coloured again.</summary>
    public void StartAgain()
    {
        if (_target is null || _store is null) return;
        _store.Clear(PackName, _target.EffectiveName);
        _lastGood = null;
        _unsaved = false;
        foreach (var skin in _skins) skin.Undress();
        Log.Info($"colouring of {_target.EffectiveName} started again");
    }

    /// <summary>Makes the capture once the page's reference is there, and the figures' skins as their models appear; false until then.</summary>
    private bool Prepare()
    {
        if (_capture is null)
        {
            if (_target!.LoadReference() is not { } reference) return false;
            _capture = new PageColourCapture(reference);
            _capture.SetRegionOfInterest(FigureRegions);
            if (_store!.Load(PackName, _target.EffectiveName) is { } kept && kept.Width == _capture.Width && kept.Height == _capture.Height) _lastGood = kept;
        }
        // Looked for twice a second: cheap, and an animal shown by a button is dressed before a child notices.
        if (Engine.Clock.FrameCount % 30 == 0 || _skins.Count == 0) FindFigures();
        return true;
    }

    /// <summary>
    /// Dresses the figures whose models have appeared: models arrive with the page's assets, and an animal a button
    /// shows may appear only later. A drawing with no model (scenery beside the animals) simply finds none.
    /// </summary>
    private void FindFigures()
    {
        for (var i = 0; i < Math.Min(FigureNames.Count, FigureRegions.Count); i++)
        {
            if (_skinned.Contains(i)) continue;
            var figure = Owner.SelfAndDescendants().FirstOrDefault(o => o.Name == FigureNames[i] && o.FindAllBelow<MeshHolder>(includeInactive: true).Any());
            if (figure is null) continue;
            var skin = new FigureSkin(figure, FigureRegions[i], _capture!);
            _skins.Add(skin);
            _skinned.Add(i);
            if (_lastGood is { } kept) skin.Apply(new PageColours(kept, KeptQuality));
        }
    }

    private readonly HashSet<int> _skinned = new();

    // Stored colours were judged when they were taken.
    private static readonly CaptureQuality KeptQuality = new(1, 1, 1, 255, 255);

    private void Show(PageColours colours)
    {
        _lastGood = colours.Picture;
        foreach (var skin in _skins) skin.Apply(colours);
    }

    private void Save()
    {
        if (_lastGood is null || _target is null) return;
        _store!.Save(PackName, _target.EffectiveName, _lastGood);
        _lastSave = Engine.Clock.GameTime;
        _unsaved = false;
    }

    private string PackName => _target!.EffectivePack;

    protected override void OnRemoved()
    {
        if (_unsaved) Save();
    }
}
