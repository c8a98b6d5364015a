using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Tests.Engine;
using Quillora.Platform.Ui;

namespace Quillora.Platform.Tests.Ui;

/// <summary>A headless engine with a 540×960 screen, the shipped content folder and a canvas to put widgets on.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig()
    {
        Engine = TestEngine.Create();
        UiAssets.Of(Engine).ContentRoot = ContentRoot;
        Canvas = Engine.CreateObject("Canvas");
        CanvasComponent = Canvas.Add<UiCanvas>();
        Canvas.Get<UiRect>()!.Stretch();
    }

    public static string ContentRoot { get; } = FindContent();

    public GameEngine Engine { get; }

    public SceneObject Canvas { get; }

    public UiCanvas CanvasComponent { get; }

    /// <summary>A widget object under <paramref name="parent"/> (the canvas by default), anchored at the canvas centre.</summary>
    public SceneObject Widget(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = Engine.CreateObject(name, parent ?? Canvas);
        var rect = obj.Add<UiRect>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>A button with a box image.</summary>
    public UiButton Button(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = Widget(name, position, size, parent);
        obj.Add<UiImage>();
        return obj.Add<UiButton>();
    }

    /// <summary>Moves the pointer to a window point and runs one frame.</summary>
    public void PointerAt(Vector2 point)
    {
        Engine.Input.FeedPointer(point);
        Engine.Step(TestEngine.Frame);
    }

    /// <summary>Presses at a point in one frame and releases at <paramref name="releaseAt"/> (the same point by default) in the next.</summary>
    public void Click(Vector2 point, Vector2? releaseAt = null)
    {
        Engine.Input.FeedPointer(point);
        Engine.Input.FeedPointerDown();
        Engine.Step(TestEngine.Frame);
        Engine.Input.FeedPointer(releaseAt ?? point);
        Engine.Input.FeedPointerUp();
        Engine.Step(TestEngine.Frame);
    }

    public void Dispose() => Engine.Dispose();

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "fonts", "DejaVuSans.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}
