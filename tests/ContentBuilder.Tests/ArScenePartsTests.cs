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
        Assert.Equal(["Canvas", "ARVRToggle", "ArVrCanvas", "StereoViewDivider", "TransitionManager", "BlackMask"],
            scene["objects"]!.AsArray().Select(o => o!["name"]!.GetValue<string>()));

        var clash = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "BlackMask" }) };
        var e = Assert.Throws<InvalidDataException>(() => ArSceneParts.AppendTo(clash));
        Assert.Contains("\"BlackMask\"", e.Message);
        Assert.Single(clash["objects"]!.AsArray());
    }
}
