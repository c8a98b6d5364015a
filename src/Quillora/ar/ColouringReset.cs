using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>
/// In a colouring book's scene: the "start again" control. Every page of the book forgets the colours it kept, and
/// its animals take their own colours back until a coloured page is shown again (a fresh copy of the page, say).
/// </summary>
public class ColouringReset : Component
{
    public void StartAgain()
    {
        var pages = Engine.FindAllOfType<LiveColouring>();
        foreach (var page in pages) page.StartAgain();
        Log.Info($"colouring started again on {pages.Count} pages");
    }
}
