using Quillora.Platform.Engine;

namespace Quillora.Ar;

/// <summary>
/// On a pack's tracking root: lists the pack's page targets, the direct children of the root's first child in
/// sibling order; a target's index is its page index.
/// </summary>
public class ImageTargetContainer : Component
{
    public List<SceneObject> imageTargets = new();

    protected override void OnActivated()
    {
        if (Owner.Children.Count == 0)
        {
            Log.Warning($"ImageTargetContainer on \"{Owner.Path}\" has no child holding the image targets");
            return;
        }
        // Becoming active again must not list the pages twice: page indices would no longer match.
        foreach (var target in Owner.Children[0].Children)
            if (!imageTargets.Contains(target)) imageTargets.Add(target);
    }
}
