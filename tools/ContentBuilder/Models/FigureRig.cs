using System.Numerics;

namespace Quillora.ContentBuilder.Models;

/// <summary>The nodes of a built figure that its clips move.</summary>
public sealed class FigureRig(ModelNode root, bool floats)
{
    /// <summary>The figure's own root node (bobs and sways).</summary>
    public ModelNode Root { get; } = root;

    /// <summary>Whether the figure floats in the air (sun, cloud, star) rather than standing.</summary>
    public bool Floats { get; } = floats;

    /// <summary>The head, which turns and nods, if the figure has one.</summary>
    public ModelNode? Head { get; set; }

    /// <summary>The lower jaw, which opens in the "bite" clip, if the figure has one.</summary>
    public ModelNode? Jaw { get; set; }

    /// <summary>The trunk of the body, which swells a little with each breath, if the figure breathes.</summary>
    public ModelNode? Chest { get; set; }

    /// <summary>Limbs, wings, fins and tails that swing to and fro about an axis of their own.</summary>
    public List<FigureSwing> Swingers { get; } = [];

    /// <summary>Adds a swinging part: its axis in its own space, how far it swings each way, and whether it leads or follows.</summary>
    public void Swing(ModelNode node, Vector3 axis, float degrees, bool opposite = false) =>
        Swingers.Add(new FigureSwing(node, axis, degrees, opposite));
}

/// <summary>A part that swings to and fro: about an axis of its own space, degrees each way, in or out of step.</summary>
public sealed record FigureSwing(ModelNode Node, Vector3 Axis, float Degrees, bool Opposite);
