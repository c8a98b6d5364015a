/*
 * Checks the two jobs of ContesManagerFox1: gathering tagged objects after a delay, and loading
 * one asset at a time by index. The gathering test needs only a plain TestApp. The loading test
 * takes its assets from a served library, for which Place registers a material loader and fills
 * the component's private list of references.
 */
using Quillora.Platform.Delivery;
using Quillora.Platform.Rendering;
using Quillora.Stories;
using Quillora.Tests.Support;

namespace Quillora.Tests.Stories;

public sealed class FoxAudioControllerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test starts and disposes its own
    /// library.
    /// </summary>
    private readonly ServedLibrary _served = new();

    public async ValueTask InitializeAsync() => await _served.AddPackOfType("Fox", """{ "objects": [] }""", "material", ("sky0", "a"), ("sky1", "b")).StartAsync();

    public async ValueTask DisposeAsync() => await _served.DisposeAsync();

    private static ContesManagerFox1 Place(TestApp app)
    {
        // The material is named after its asset key, which lets the loading test tell "sky1" from
        // "sky0".
        app.Library!.Loaders.Register("material", c => Material.WithShader(ShaderRegistry.UnlitTexture, c.Key));
        var fox = app.Engine.CreateObject("Fox").Add<ContesManagerFox1>();
        // The list is private, so reflection fills it. SetAudio's argument is an index into it: 1
        // means Fox/sky1.
        typeof(ContesManagerFox1).GetField("audioClips", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(fox, new List<AssetReference> { new("Fox/sky0"), new("Fox/sky1") });
        return fox;
    }

    [Fact]
    public void Gathers_active_tagged_objects_a_second_after_start_sorted_by_name_with_ties_kept()
    {
        using var app = new TestApp();
        // Two objects share the name "b" to test ties, and the inactive one must be left out, so
        // three remain.
        foreach (var (name, active) in new[] { ("b", true), ("a", true), ("b", true), ("hidden", false) })
        {
            var o = app.Engine.CreateObject(name);
            o.Tag = "GameController";
            o.SetActive(active);
        }
        var fox = app.Engine.CreateObject("Fox").Add<ContesManagerFox1>();
        Assert.Empty(fox.FoxClone);
        // Still short of the 1 s delay; the next 0.2 s brings the total to 1.1 s and passes it.
        app.Run(0.9);
        Assert.Null(fox.FoxTarget);
        app.Run(0.2);
        Assert.Equal(3, fox.FoxTarget!.Count);
        Assert.Equal(new[] { "a", "b", "b" }, fox.FoxClone.Select(o => o.Name));
        // FoxTarget holds the objects as they were found. The two named "b" must follow each other
        // in that same order after sorting, so the sort must be stable.
        var bs = fox.FoxTarget.Where(o => o.Name == "b").ToList();
        Assert.Equal(bs, fox.FoxClone.Skip(1));
        Assert.Same(fox, ContesManagerFox1.contesManager);
    }

    [Fact]
    public void Each_call_releases_the_previous_load_and_holds_its_own()
    {
        using var app = new TestApp(_served);
        var fox = Place(app);
        fox.SetAudio(0);
        // Kept before the second call replaces CurrentLoad; no frame runs in between, so the
        // release must happen within SetAudio.
        var first = fox.CurrentLoad!;
        fox.SetAudio(1);
        Assert.False(first.IsValid);
        app.RunUntil(() => fox.CurrentLoad!.IsDone);
        Assert.Equal(DeliveryStatus.Succeeded, fox.CurrentLoad!.Status);
        Assert.Equal("sky1", fox.CurrentLoad.Result!.Name);
        Assert.True(fox.CurrentLoad.IsValid);
    }
}
