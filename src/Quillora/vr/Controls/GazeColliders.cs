using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Physics;
using Quillora.Platform.Ui;

namespace Veltro.Cardboard.Controls;

/// <summary>The box collider a gaze control needs: one the size of the object's UI rectangle, unless it has one already.</summary>
internal static class GazeColliders
{
    // Depth of the collider of a flat widget, in the object's own units.
    private const float Depth = 1f;

    /// <summary>The object's box collider, added as (width, height, 1) of its UI rectangle when it has none.</summary>
    public static BoxCollider Ensure(SceneObject owner)
    {
        if (owner.Get<BoxCollider>() is { } existing) return existing;
        var rect = owner.Get<UiRect>();
        // Before the first layout the rectangle's size is its designed size.
        var size = rect is null ? Vector2.One : rect.Size != Vector2.Zero ? rect.Size : rect.SizeDelta;
        var collider = owner.Add<BoxCollider>();
        collider.Size = new Vector3(size.X, size.Y, Depth);
        return collider;
    }
}
