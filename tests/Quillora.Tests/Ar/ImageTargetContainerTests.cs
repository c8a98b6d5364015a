/*
 * Checks which objects ImageTargetContainer lists: the children of its owner's first child, in
 * sibling order. Each test builds a small hierarchy in an ArStage, adds the container and compares
 * its list with the objects made.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

public sealed class ImageTargetContainerTests
{
    [Fact]
    public void TheTargetsAreTheFirstChildsChildrenInSiblingOrderListedOnce()
    {
        using var stage = new ArStage();
        var root = stage.Engine.CreateObject("TrackingRoot");
        root.SetActive(false);
        var holder = stage.Engine.CreateObject("Targets", root);
        stage.Engine.CreateObject("Other", root);
        var pages = new[] { "p0", "p1", "p2" }.Select(n => stage.Engine.CreateObject(n, holder)).ToList();
        var container = root.Add<ImageTargetContainer>();

        root.SetActive(true);
        Assert.Equal(pages, container.imageTargets);
        // Activating a second time must rebuild the list rather than append to it: three pages
        // stay three entries, not six.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(pages, container.imageTargets);
    }

    [Fact]
    public void AnEmptyFirstChildGivesAnEmptyListAndNoChildAWarning()
    {
        using var stage = new ArStage();
        var root = stage.Engine.CreateObject("TrackingRoot");
        stage.Engine.CreateObject("Targets", root);
        Assert.Empty(root.Add<ImageTargetContainer>().imageTargets);

        // With no child at all there is no first child to read; the list is still empty rather
        // than null, and the one warning quotes the object's name.
        var lone = stage.Engine.CreateObject("Lone");
        Assert.Empty(lone.Add<ImageTargetContainer>().imageTargets);
        Assert.Single(stage.Log.Texts(LogLevel.Warning), w => w.Contains("\"Lone\""));
    }
}
