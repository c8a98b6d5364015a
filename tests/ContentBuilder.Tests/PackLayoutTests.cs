using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Sources;

namespace ContentBuilder.Tests;

public sealed class PackLayoutTests
{
    private static readonly IReadOnlyList<BookSource> Books =
        BookSourceReader.ReadAll(Path.Combine(RepositoryRoot.Find(), "content", "books"));

    public static TheoryData<string> Stories => [.. StoryManager.ByLabel.Keys];

    [Theory]
    [MemberData(nameof(Stories))]
    public void The_language_controls_give_every_page_its_own_language(string label)
    {
        var book = Books.Single(b => b.Label == label);
        var manager = StoryManager.ByLabel[label];
        var layout = PackLayout.For(book);
        var paths = new LibraryPaths(label);
        var n = book.Pages.Count;
        Assert.InRange(n, 4, 8);

        // The manager's EN/FR entry: page i gets clip x + i and material x + i.
        foreach (var (language, x) in new[] { (Language.En, layout.EnglishOffset), (Language.Fr, layout.FrenchOffset) })
        {
            for (var i = 0; i < n; i++)
            {
                Assert.Equal(paths.Narration(i, language), layout.AudioClips[x + i]);
                Assert.Equal(paths.PageTexture(i, language), layout.Materials[x + i]);
            }
        }
        // The Arabic entry bound with K: clip K + i, and material M1 on every page.
        Assert.Equal(manager.K, layout.ArabicOffset);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(paths.Narration(i, Language.Ar), layout.AudioClips[manager.K + i]);
        }
        Assert.Equal(paths.CoverTexture(Language.Ar), layout.Materials[manager.M1]);
        // Any other Arabic argument reads M2, which must exist too.
        Assert.True(layout.Materials.Count > Math.Max(manager.M1, manager.M2));
        Assert.Equal(manager.K + n, layout.AudioClips.Count);
    }

    [Fact]
    public void A_story_with_more_pages_than_its_offsets_allow_is_refused_before_building()
    {
        var aladdin = Books.Single(b => b.Label == "Aladdin");
        var tooLong = new BookSource
        {
            Label = aladdin.Label,
            Kind = aladdin.Kind,
            Pages = [.. Enumerable.Repeat(aladdin.Pages[0], 12)],
        };
        // Aladdin's K is 22: twelve English and twelve French pages would run into the Arabic clips.
        var error = Assert.Throws<InvalidDataException>(() => PackLayout.For(tooLong));
        Assert.Contains("at most 11 pages", error.Message);
    }

    [Fact]
    public void Colouring_books_have_three_plain_blocks()
    {
        var sea = Books.Single(b => b.Label == "Sea");
        var layout = PackLayout.For(sea);
        var n = sea.Pages.Count;
        Assert.Equal((0, n, 2 * n), (layout.EnglishOffset, layout.FrenchOffset, layout.ArabicOffset));
        Assert.Equal(new LibraryPaths("Sea").PageTexture(1, Language.Ar), layout.Materials[2 * n + 1]);
    }
}
