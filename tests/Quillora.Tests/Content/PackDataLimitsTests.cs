/*
 * Reads the same one-object scene twice, first under the rules for a pack and then under the
 * default rules. The first read must throw and name the pack, object and component; the second
 * must pass, which shows that the refusal comes from the rules and not from the JSON.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Veltro.Cardboard;

namespace Quillora.Tests.Content;

/// <summary>The app's components that write the data folder or reach the network by themselves stay out of downloaded packs.</summary>
public sealed class PackDataLimitsTests
{
    [Theory]
    [InlineData("CardboardController", "")]
    [InlineData("QRCodeScanner", "")]
    [InlineData("LoadAssetsFromRemote", "\"fileName1\": [\"cache/catalog.json\"]")]
    [InlineData("DownloadVideo", "\"fileName\": [\"Sea_1.mp4\"], \"videoLink\": [\"http://127.0.0.1:9/x\"]")]
    [InlineData("DownloadURL", "")]
    [InlineData("PlayVideoFromLink", "")]
    public void A_pack_cannot_hold_components_that_write_the_data_folder_or_fetch_by_themselves(string type, string fields)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        // Registering the app's assembly makes these types known, so a refusal cannot be mistaken
        // for an unknown component.
        engine.Registry.RegisterAssembly(typeof(CardboardController).Assembly);
        // With two dollar signs only doubled braces insert a value, so single ones stay JSON; an
        // empty fields argument yields an empty object.
        var json = $$"""{ "objects": [ { "name": "Viewer", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] } ] }""";

        var error = Assert.Throws<SceneDataException>(() => SceneDataReader.Read(json, "pack \"Lion\"", engine.Registry, SceneDataRules.ForPack("Lion")));

        Assert.Contains($"pack \"Lion\": object \"Viewer\": component {type} may be used only by the app's own scenes", error.Message);
        // The app's own scenes keep them.
        SceneDataReader.Read(json, "VR.json", engine.Registry);
    }
}
