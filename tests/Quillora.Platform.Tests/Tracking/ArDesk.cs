using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>
/// A headless AR scene on the virtual desk: an AR camera, page targets made from procedural pages (each with a
/// target-event handler and a model with a renderer and a collider), stepped at 30 frames a second.
/// </summary>
internal sealed class ArDesk : IDisposable
{
    public const double FrameSeconds = 1.0 / 30;

    public ArDesk(ICameraSource? source = null)
    {
        Engine = new GameEngine(new EngineLog { WriteToConsole = false });
        Desk = source as VirtualDeskCamera ?? (source is null ? new VirtualDeskCamera(seed: 3) : null);
        CameraFeed.Of(Engine).UseSource(source ?? Desk!);
        var cameraObject = Engine.CreateObject("ARCamera");
        cameraObject.Add<Camera>().FieldOfView = (float)PageRecognizer.DefaultVerticalFieldOfViewDegrees;
        ArCamera = cameraObject.Add<ArCamera>();
        Root = Engine.CreateObject("ImageTargets");
    }

    public GameEngine Engine { get; }

    public VirtualDeskCamera? Desk { get; }

    public ArCamera ArCamera { get; }

    public SceneObject Root { get; }

    public TrackerSystem Tracker => TrackerSystem.Of(Engine);

    public EngineLog Log => Engine.Log;

    /// <summary>A page target from a procedural page, with a handler of type <typeparamref name="THandler"/> and a model.</summary>
    public ImageTarget AddPage<THandler>(string name, int seed, ShownStatuses filter = ShownStatuses.TrackedOrExtended,
        IReadOnlyList<VirtualButtonRegion>? buttons = null, ImageData? image = null) where THandler : TargetEventHandler, new()
    {
        var page = Engine.CreateObject(name, Root);
        var target = page.Add<ImageTarget>();
        target.ReferenceImage = new Texture2D(image ?? ProceduralPage.Create(seed), name);
        target.WidthMetres = 0.2f;
        page.Add<THandler>().Filter = filter;
        var model = Engine.CreateObject("Model", page);
        model.Add<MeshHolder>().Mesh = MeshPrimitives.Cube();
        model.Add<MeshRenderer>();
        model.Add<Quillora.Platform.Physics.BoxCollider>();
        model.Placement.LocalPosition = new Vector3(0, 0.025f, 0);
        model.Placement.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        foreach (var region in buttons ?? [])
        {
            var b = Engine.CreateObject(region.Name, page).Add<VirtualButton>();
            b.RegionX = (float)region.X;
            b.RegionY = (float)region.Y;
            b.RegionWidth = (float)region.Width;
            b.RegionHeight = (float)region.Height;
        }
        return target;
    }

    public ImageTarget AddPage(string name, int seed, ShownStatuses filter = ShownStatuses.TrackedOrExtended,
        IReadOnlyList<VirtualButtonRegion>? buttons = null) => AddPage<TargetEventHandler>(name, seed, filter, buttons);

    /// <summary>Runs whole camera frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="max"/>); returns the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 60)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition()) return i;
            Engine.Step(FrameSeconds);
        }
        Assert.True(condition(), $"not reached within {max} frames");
        return max;
    }

    public void Dispose()
    {
        Tracker.Dispose();
        CameraFeed.Of(Engine).Dispose();
        Engine.Dispose();
    }
}
