/*
 * Checks how ArSceneParts puts a fixed run of AR objects at the end of a scene's "objects" array.
 * One test appends to scenes held in memory, one compares the committed scene files with the parts
 * file, and one refreshes a scene file in a temporary folder. The expected name lists fix the
 * order of the parts, so adding, renaming or moving a part means changing both lists.
 */
using System.Text.Json.Nodes;
using Quillora.ContentBuilder.Scenes;

namespace Quillora.ContentBuilder.Tests;

/// <summary>Appending the AR scene parts to a generated scene.</summary>
public sealed class ArScenePartsTests
{
    [Fact]
    public void ThePartsFollowTheScenesOwnObjectsInOrderAndAClashingNameIsRefused()
    {
        var scene = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "Canvas" }) };
        ArSceneParts.AppendTo(scene);
        Assert.Equal(["Canvas", "ARVRToggle", "ArVrCanvas", "VrReticle", "StereoViewDivider", "TransitionManager", "BlackMask"],
            scene["objects"]!.AsArray().Select(o => o!["name"]!.GetValue<string>()));

        // The clash is with the last part, so the single object left shows that the refusal comes
        // before any part is appended.
        var clash = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "BlackMask" }) };
        var e = Assert.Throws<InvalidDataException>(() => ArSceneParts.AppendTo(clash));
        Assert.Contains("\"BlackMask\"", e.Message);
        Assert.Single(clash["objects"]!.AsArray());
    }

    [Theory]
    [InlineData("SeaScene")]
    [InlineData("LandScene")]
    [InlineData("BirdsScene")]
    [InlineData("ArStereoDemo")]
    public void TheHandWrittenCollectionScenesEndWithTheCurrentParts(string scene)
    {
        // The collection scenes are written by hand, with the parts appended once; this keeps them in step with the parts file.
        var parts = JsonNode.Parse(File.ReadAllText(ArSceneParts.DefaultPath))!["objects"]!.AsArray();
        var path = Path.Combine(RepositoryRoot.Find(), "content", "scenes", scene + ".json");
        var objects = JsonNode.Parse(File.ReadAllText(path))!["objects"]!.AsArray();
        // Nothing may follow the parts: with 10 objects and 6 parts, the first 4 are skipped and
        // the rest compared pair by pair.
        var tail = objects.Skip(objects.Count - parts.Count).ToList();
        Assert.All(parts.Zip(tail), pair => Assert.True(JsonNode.DeepEquals(pair.First, pair.Second),
            $"{scene}.json: the object \"{pair.Second?["name"]}\" differs from the AR scene part \"{pair.First?["name"]}\"; append the current parts again"));
        if (scene != "ArStereoDemo")
            Assert.NotNull(objects.FirstOrDefault(o => o?["components"]?.AsArray().Any(c => c?["type"]?.GetValue<string>() == "InstaniateAssetAR") == true));
    }

    [Fact]
    public void RefreshingAHandWrittenSceneReplacesItsOlderPartsAndKeepsItsOwnObjects()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-parts-").FullName;
        try
        {
            var path = Path.Combine(folder, "Scene.json");
            // Three of the six parts are absent here, so the result shows them put in their places
            // before BlackMask.
            File.WriteAllText(path, """{ "objects": [ { "name": "Canvas" }, { "name": "ARVRToggle" }, { "name": "ArVrCanvas" }, { "name": "BlackMask" } ] }""");
            ArSceneParts.RefreshIn(path);
            // The second call meets a complete set and must replace it, neither doubling the parts
            // nor refusing their names as clashes.
            ArSceneParts.RefreshIn(path);
            var names = JsonNode.Parse(File.ReadAllText(path))!["objects"]!.AsArray().Select(o => o!["name"]!.GetValue<string>());
            Assert.Equal(["Canvas", "ARVRToggle", "ArVrCanvas", "VrReticle", "StereoViewDivider", "TransitionManager", "BlackMask"], names);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
