/*
 * Takes a small book pack from a local server to a tracked page. The test writes two page pictures
 * and a manifest, starts the server, loads the pack's objects and copies the root into the engine.
 * The container then lists the pages, and the virtual desk shows the second one to the tracker.
 * The files must be in place before the load, and the loaders registered before it too.
 */
using Quillora.Ar;
using Quillora.Platform.Delivery;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>A book's tracking root from a served pack: page targets with their reference textures, found on the desk.</summary>
public sealed class PackTargetTests
{
    /// <summary>
    /// Each ReferenceImage names an asset that the manifest in the test must offer under the same
    /// key. Pages is the root's first child, which is where the container looks for its targets.
    /// </summary>
    private const string Objects = """
        { "objects": [
          { "name": "TrackingRoot",
            "components": [ { "type": "Camera", "fields": { "FieldOfView": 50 } }, { "type": "ArCamera" }, { "type": "ImageTargetContainer" } ],
            "children": [ { "name": "Pages", "children": [
              { "name": "Page1", "components": [
                  { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page1" }, "WidthMetres": 0.2, "Pack": "Lion" } },
                  { "type": "AudioTrackable" } ],
                "children": [ { "name": "Narration", "components": [ { "type": "AudioSource" } ] } ] },
              { "name": "Page2", "components": [
                  { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page2" }, "WidthMetres": 0.2, "Pack": "Lion" } },
                  { "type": "AudioTrackable" } ] } ] } ] } ] }
        """;

    [Fact]
    public async Task ThePacksPagesAreListedInOrderAndTheShownOneIsFound()
    {
        await using var library = new ServedLibrary();
        library.AddPackOfType("Lion", Objects, "texture");
        var folder = Path.Combine(library.Root, "packs", "Lion");
        // The two pages are made from different numbers so that the tracker can tell them apart.
        ImageEncoder.SavePng(ProceduralPage.Create(51), Path.Combine(folder, "page1.png"));
        ImageEncoder.SavePng(ProceduralPage.Create(52), Path.Combine(folder, "page2.png"));
        File.WriteAllText(Path.Combine(folder, PackManifest.FileName), """
            { "label": "Lion", "objects": "objects.json", "assets": [
              { "key": "page1", "type": "texture", "file": "page1.png" }, { "key": "page2", "type": "texture", "file": "page2.png" } ] }
            """);
        await library.StartAsync();
        using var app = new TestApp(library);
        // The pack's textures need their loaders before LoadAllObjects runs.
        StandardAssetLoaders.RegisterAll(app.Library!.Loaders);
        var desk = new VirtualDeskCamera(seed: 9);
        CameraFeed.Of(app.Engine).UseSource(desk);

        var load = app.Library.LoadAllObjects("Lion");
        app.RunUntil(() => load.IsDone);
        // The load yields one root object; the copy made from it is the one that lives in the
        // scene and is tested.
        var root = app.Engine.CopyObject(Assert.Single(load.Result!));
        var container = root.Get<ImageTargetContainer>()!;
        Assert.Equal(["Page1", "Page2"], container.imageTargets.Select(o => o.Name));

        // The index counts from 0, so this shows Page2, and Page1 must stay untracked.
        desk.ShowPage(1);
        app.RunUntil(() => container.imageTargets[1].Get<ImageTarget>()!.Status == TrackingStatus.Tracked, frame: 1.0 / 30);
        Assert.Equal(2, desk.Pages.Count);
        Assert.NotEqual(TrackingStatus.Tracked, container.imageTargets[0].Get<ImageTarget>()!.Status);
        Assert.NotNull(app.Engine.Find(ArCamera.TextureBufferCameraName));
    }
}
