using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>Three generated pages, drawn once per test class; each has two virtual buttons.</summary>
public sealed class TrackingFixture
{
    public const double PageWidth = 0.2;

    public TrackingFixture()
    {
        Pages = Enumerable.Range(0, 3).Select(i => new VirtualDeskPage(ProceduralPage.Create(31 + i), PageWidth,
        [
            new VirtualButtonRegion("left", 0.1, 0.55, 0.2, 0.25),
            new VirtualButtonRegion("right", 0.7, 0.55, 0.2, 0.25),
        ])).ToList();
        Stranger = ProceduralPage.Create(77);
    }

    /// <summary>The pages of the test book.</summary>
    public IReadOnlyList<VirtualDeskPage> Pages { get; }

    /// <summary>A printed page that is never registered.</summary>
    public ImageData Stranger { get; }

    /// <summary>A recogniser with the book's pages registered in pack "book" as "page0".."page2".</summary>
    public PageRecognizer NewRecognizer()
    {
        var recognizer = new PageRecognizer();
        for (var i = 0; i < Pages.Count; i++) recognizer.RegisterTarget("book", $"page{i}", Pages[i].Image, PageWidth);
        return recognizer;
    }

    public VirtualDesk NewDesk(int seed = 1) => new(Pages, seed: seed);
}
