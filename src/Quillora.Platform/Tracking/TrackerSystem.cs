using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The engine's image-target tracking. Keeps the active <see cref="ImageTarget"/>s registered with one
/// <see cref="PageRecognizer"/> (features cached by image, so a book loaded again is not described again), and on
/// each step of the active <see cref="ArCamera"/>: reads the camera frame, recognises the pages in it, places every
/// target with a pose on its page (target world pose = AR camera pose × pose seen by the camera), reports each
/// target's status when it changes (every target gets one first report), measures its virtual buttons, and shows the
/// frame in <see cref="CameraImage"/>. It sees the camera's pixels only.
/// </summary>
public sealed class TrackerSystem : IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<ImageTarget> _targets = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<ImageTarget, (VirtualButtonDetector Detector, List<VirtualButtonRegion> Regions)> _detectors = new();
    private readonly Dictionary<(string Pack, string Name), List<ImageTarget>> _byKey = new();
    private readonly Dictionary<string, List<(string Name, ReferencePicture Picture, double Width, StoredReferenceFeatures? Stored)>> _registered = new(StringComparer.Ordinal);
    private bool _registrationsStale = true;
    private ArCamera? _camera;
    private Texture2D? _image;

    private TrackerSystem(GameEngine engine)
    {
        _engine = engine;
        Recognizer = new PageRecognizer();
    }

    /// <summary>The engine's tracker, made on first use.</summary>
    public static TrackerSystem Of(GameEngine engine) => engine.Services.GetOrCreate(() => new TrackerSystem(engine));

    /// <summary>The recogniser the targets are registered with.</summary>
    public PageRecognizer Recognizer { get; }

    /// <summary>The camera the frames come from.</summary>
    public CameraFeed Feed => CameraFeed.Of(_engine);

    /// <summary>The active targets in the order they became active.</summary>
    public IReadOnlyList<ImageTarget> Targets => _targets;

    /// <summary>The AR camera that drives tracking, or null.</summary>
    public ArCamera? Camera => _camera;

    /// <summary>True once the camera is open and the first frame was processed.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The live camera image, updated every frame (null until the first frame).</summary>
    public Texture2D? CameraImage => _image;

    /// <summary>Raised after each processed frame with the frame (the camera-image objects, tests and tools listen).</summary>
    public event Action<ImageData>? FrameProcessed;

    /// <summary>
    /// Gets tracking ready while a book's pack is still being read, so that its first page is found sooner once the
    /// pages arrive: opens the camera (the virtual desk makes its surface and noise meanwhile), which the story's AR
    /// camera would otherwise open on its first step, in the same frame as the pages' registration and first search;
    /// and, once a process, warms the recogniser up on a worker thread (<see cref="TrackerWarmUp"/>).
    /// </summary>
    public void Prepare()
    {
        var feed = Feed;
        if (!feed.IsStarted && feed.FailureMessage is null) feed.Start();
        lock (WarmUpGate) _warmUp ??= Task.Run(() =>
        {
            try
            {
                return TrackerWarmUp.Run();
            }
            catch (OpenCvSharp.OpenCVException)
            {
                // Only time is lost: the book's first search pays the first use instead.
                return false;
            }
        });
    }

    private static readonly Lock WarmUpGate = new();
    private static Task<bool>? _warmUp;

    internal void AddTarget(ImageTarget target)
    {
        if (_targets.Contains(target)) return;
        _targets.Add(target);
        _registrationsStale = true;
    }

    internal void RemoveTarget(ImageTarget target)
    {
        if (_targets.Remove(target)) _registrationsStale = true;
        _detectors.Remove(target);
    }

    internal void SetCamera(ArCamera camera) => _camera = camera;

    internal void ClearCamera(ArCamera camera)
    {
        if (_camera == camera) _camera = null;
    }

    /// <summary>One tracking step for the AR camera; the camera calls it after every component's frame step.</summary>
    public void Step(ArCamera camera)
    {
        if (_camera != camera) return;
        if (_registrationsStale) Reregister();

        var feed = Feed;
        if (!feed.IsStarted)
        {
            if (feed.FailureMessage is null && feed.Start() && feed.Desk is { } desk) UpdateDesk(desk, camera);
            // Also when an early open (Prepare) failed: the message shows once the AR camera is there.
            if (!feed.IsStarted) camera.ShowCameraFailure(feed.FailureMessage ?? "the camera could not be opened");
        }

        if (feed.Desk is { } d) d.VerticalFieldOfViewDegrees = camera.FieldOfView;
        var frame = feed.CurrentFrame();
        if (frame is null)
        {
            // Without frames every target still gets its first report, so its content starts hidden.
            foreach (var t in _targets.ToList())
                if (!t.HasReport && t.IsAlive) t.ReportStatus(TrackingStatus.NoPose);
            return;
        }

        // A calibrated camera's own field of view goes to the AR camera too, so the content lines up with the picture.
        if (feed.Calibration is { } calibration && feed.Desk is null && camera.Get<Camera>() is { } lens)
            lens.FieldOfView = (float)calibration.VerticalFieldOfViewDegrees;
        Recognizer.Calibration = feed.Desk is null ? feed.Calibration : null;
        Recognizer.VerticalFieldOfViewDegrees = camera.FieldOfView;
        IReadOnlyList<TargetObservation> observations;
        try
        {
            observations = Recognizer.Process(frame);
        }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or ArgumentException)
        {
            _engine.Log.Warning($"camera frame skipped: {e.Message}");
            return;
        }

        var seen = new Dictionary<ImageTarget, TargetObservation>();
        foreach (var o in observations)
            if (_byKey.TryGetValue((o.Pack, o.Name), out var list))
                foreach (var t in list) seen[t] = o;

        foreach (var t in _targets.ToList())
        {
            if (!t.IsAlive) continue;
            var o = seen.GetValueOrDefault(t);
            t.LastObservation = o;
            if (o?.Pose is { } pose) Place(t, pose, camera);
        }
        foreach (var t in _targets.ToList())
        {
            if (!t.IsAlive) continue;
            var status = seen.GetValueOrDefault(t)?.Status ?? TrackingStatus.NoPose;
            // One line when the camera first gets a page and one when it lets it go, so a run on a real camera or a
            // video can be followed from its log whatever the scene's handlers write.
            var before = t.HasReport ? t.Status : TrackingStatus.NoPose;
            if (before == TrackingStatus.NoPose && status != TrackingStatus.NoPose) _engine.Log.Info($"tracking: \"{t.EffectiveName}\" found");
            else if (before != TrackingStatus.NoPose && status == TrackingStatus.NoPose) _engine.Log.Info($"tracking: \"{t.EffectiveName}\" lost");
            if (!t.HasReport || t.Status != status) t.ReportStatus(status);
        }
        foreach (var t in _targets.ToList())
            if (t.IsAlive) UpdateButtons(t, frame, seen.GetValueOrDefault(t));

        ShowFrame(frame, camera);
        IsStarted = true;
        FrameProcessed?.Invoke(frame);
    }

    private static void Place(ImageTarget target, TargetPose pose, ArCamera camera)
    {
        var (position, rotation) = pose.ToEngineTransform();
        var local = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var world = local * camera.Placement.LocalToWorld;
        if (!Matrix4x4.Decompose(world, out _, out var worldRotation, out var worldPosition)) return;
        target.Placement.SetWorldPose(worldPosition, Quaternion.Normalize(worldRotation));
    }

    private void UpdateButtons(ImageTarget target, ImageData frame, TargetObservation? o)
    {
        var buttons = target.Buttons;
        if (buttons.Count == 0) return;
        var regions = new List<VirtualButtonRegion>();
        var byName = new Dictionary<string, VirtualButton>(StringComparer.Ordinal);
        foreach (var b in buttons)
        {
            if (b.RegionOn(target) is not { } region) continue;
            if (!byName.TryAdd(region.Name, b))
            {
                if (_warned.Add("button\n" + target.EffectiveName + "\n" + region.Name))
                    _engine.Log.Warning($"virtual button \"{region.Name}\" appears twice on \"{target.EffectiveName}\"; the second is ignored");
                continue;
            }
            regions.Add(region);
        }
        if (o is null || target.LoadReference() is not { } reference)
        {
            foreach (var b in buttons) b.SetPressed(false);
            return;
        }
        if (!_detectors.TryGetValue(target, out var entry) || !entry.Regions.SequenceEqual(regions))
            _detectors[target] = entry = (new VirtualButtonDetector(reference, regions), regions);
        foreach (var e in entry.Detector.Update(frame, o))
            if (byName.TryGetValue(e.Name, out var button) && button.IsActiveAndEnabled) button.SetPressed(e.Pressed);
    }

    private void ShowFrame(ImageData frame, ArCamera camera)
    {
        if (_image is null) _image = new Texture2D(frame, "CameraImage");
        else _image.SetPixels(frame);
        camera.EnsureCameraImage(_image);
    }

    private void Reregister()
    {
        _registrationsStale = false;
        _byKey.Clear();
        var wanted = new Dictionary<string, List<(string Name, ReferencePicture Picture, double Width, StoredReferenceFeatures? Stored)>>(StringComparer.Ordinal);
        foreach (var t in OrderedTargets())
        {
            var key = (t.EffectivePack, t.EffectiveName);
            if (_byKey.TryGetValue(key, out var same))
            {
                same.Add(t);
                continue;
            }
            _byKey[key] = [t];
            if (t.Picture() is not { } reference) continue;
            var width = t.WidthMetres > 0 && float.IsFinite(t.WidthMetres) ? t.WidthMetres : ImageTarget.DefaultWidthMetres;
            if (!wanted.TryGetValue(key.Item1, out var list)) wanted[key.Item1] = list = [];
            list.Add((key.Item2, reference, width, t.Features));
        }

        // Only packs whose pages changed are registered again: the pages of the others keep their tracks.
        foreach (var pack in _registered.Keys.ToList())
        {
            if (wanted.TryGetValue(pack, out var list) && list.SequenceEqual(_registered[pack])) continue;
            Recognizer.RemovePack(pack);
            _registered.Remove(pack);
        }
        foreach (var (pack, list) in wanted)
        {
            if (_registered.ContainsKey(pack)) continue;
            foreach (var (name, picture, width, stored) in list)
            {
                var registration = Recognizer.RegisterTarget(pack, name, picture, width, stored);
                if (registration.Warning is { } warning && _warned.Add(pack + "\n" + name)) _engine.Log.Warning(warning);
                if (registration.StoredFeaturesNote is { } note && _warned.Add("stored\n" + pack + "\n" + name)) _engine.Log.Info(note);
            }
            _registered[pack] = list;
        }
        Recognizer.PrepareMatcher();
        if (Feed.Desk is { } desk && _camera is not null) UpdateDesk(desk, _camera);
    }

    /// <summary>The targets in scene order (depth-first, sibling order): the page order of a book's pack.</summary>
    private List<ImageTarget> OrderedTargets()
    {
        var inScene = _engine.FindAllOfType<ImageTarget>();
        var ordered = inScene.Where(_targets.Contains).ToList();
        ordered.AddRange(_targets.Where(t => !ordered.Contains(t)));
        return ordered;
    }

    private void UpdateDesk(VirtualDeskCamera desk, ArCamera camera)
    {
        var pages = new List<VirtualDeskPage>();
        foreach (var t in OrderedTargets())
        {
            var regions = t.Buttons.Select(b => b.RegionOn(t)).Where(r => r is not null).Select(r => r!).ToList();
            // A pack's page is decoded when the desk first shows it, not all six to lay one.
            if (t.ReferenceImage is { } texture) pages.Add(new VirtualDeskPage(texture, texture.Width, texture.Height, () => t.LoadReference() ?? texture.Pixels, t.WidthMetres, regions));
            else if (t.LoadReference() is { } reference) pages.Add(new VirtualDeskPage(reference, t.WidthMetres, regions));
        }
        desk.VerticalFieldOfViewDegrees = camera.FieldOfView;
        if (!pages.SequenceEqual(desk.Pages, PageComparer.Instance)) desk.SetPages(pages);
    }

    public void Dispose() => Recognizer.Dispose();

    private sealed class PageComparer : IEqualityComparer<VirtualDeskPage>
    {
        public static readonly PageComparer Instance = new();

        public bool Equals(VirtualDeskPage? a, VirtualDeskPage? b) =>
            a is not null && b is not null && ReferenceEquals(a.Source, b.Source) && a.WidthMetres == b.WidthMetres && a.Buttons.SequenceEqual(b.Buttons);

        public int GetHashCode(VirtualDeskPage p) => p.Source.GetHashCode();
    }
}
