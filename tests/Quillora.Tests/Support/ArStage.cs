using Quillora.Ar;
using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Tests.Support;

/// <summary>
/// A headless AR scene of the app on the virtual desk: an AR camera and page targets from procedural pages, stepped
/// at 30 frames a second; the tracker sees only the desk's pixels.
/// </summary>
public sealed class ArStage : IDisposable
{
    public const double FrameSeconds = 1.0 / 30;

    /// <summary>A stage; without the camera, statuses come only from the test's own <see cref="ImageTarget.ReportStatus"/> calls.</summary>
    public ArStage(bool withCamera = true)
    {
        Engine = new GameEngine(new EngineLog { WriteToConsole = false });
        Engine.Registry.RegisterAssembly(typeof(AudioTrackable).Assembly);
        Desk = new VirtualDeskCamera(seed: 7);
        CameraFeed.Of(Engine).UseSource(Desk);
        if (!withCamera) return;
        var camera = Engine.CreateObject("ARCamera");
        camera.Add<Camera>().FieldOfView = (float)PageRecognizer.DefaultVerticalFieldOfViewDegrees;
        camera.Add<ArCamera>();
    }

    public GameEngine Engine { get; }

    public VirtualDeskCamera Desk { get; }

    public EngineLog Log => Engine.Log;

    /// <summary>A page target with a handler of type <typeparamref name="THandler"/>; buttons as page fractions.</summary>
    public ImageTarget AddPage<THandler>(string name, int seed, params VirtualButtonRegion[] buttons) where THandler : TargetEventHandler, new()
    {
        var page = Engine.CreateObject(name);
        var target = page.Add<ImageTarget>();
        target.ReferenceImage = new Texture2D(ProceduralPage.Create(seed), name);
        target.WidthMetres = 0.2f;
        page.Add<THandler>();
        foreach (var region in buttons)
        {
            var b = Engine.CreateObject(region.Name, page).Add<VirtualButton>();
            (b.RegionX, b.RegionY, b.RegionWidth, b.RegionHeight) = ((float)region.X, (float)region.Y, (float)region.Width, (float)region.Height);
        }
        return target;
    }

    /// <summary>An audio source on a child of the page, with a silent clip of that length.</summary>
    public static AudioSource AddSound(SceneObject page, double seconds, string name = "Narration")
    {
        var source = page.Engine.CreateObject(name, page).Add<AudioSource>();
        source.Clip = Clip(seconds, name);
        return source;
    }

    /// <summary>A mono clip at 8 kHz whose sample i is <paramref name="value"/> (0.5 by default).</summary>
    public static AudioClip Clip(double seconds, string name = "clip", Func<int, float>? value = null)
    {
        var samples = new float[(int)(seconds * 8000)];
        for (var i = 0; i < samples.Length; i++) samples[i] = value?.Invoke(i) ?? 0.5f;
        return new AudioClip(new AudioClipData(name, 1, 8000, samples));
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step(FrameSeconds);
    }

    public void FramesUntil(Func<bool> condition, int max = 60)
    {
        for (var i = 0; i < max && !condition(); i++) Engine.Step(FrameSeconds);
        Assert.True(condition(), $"not reached within {max} frames");
    }

    public void Dispose()
    {
        TrackerSystem.Of(Engine).Dispose();
        CameraFeed.Of(Engine).Dispose();
        Engine.Dispose();
    }
}
