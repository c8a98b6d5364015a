namespace Quillora.Platform.Engine;

/// <summary>
/// Draws a frame: every camera in depth order, then the screen's UI. The engine calls it at the render point of each
/// step; the renderer calls <see cref="GameEngine.NotifyCameraRendered"/> after each camera so its after-render calls run.
/// </summary>
public interface IFrameRenderer
{
    void RenderFrame(GameEngine engine);
}
