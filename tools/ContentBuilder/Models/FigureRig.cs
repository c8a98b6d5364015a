namespace Quillora.ContentBuilder.Models;

/// <summary>The nodes of a built figure that its clips move.</summary>
public sealed class FigureRig(ModelNode root, bool floats)
{
    /// <summary>The figure's own root node (bobs and sways).</summary>
    public ModelNode Root { get; } = root;

    /// <summary>Whether the figure floats in the air (sun, cloud, star) rather than standing.</summary>
    public bool Floats { get; } = floats;

    /// <summary>The head, which nods, if the figure has one.</summary>
    public ModelNode? Head { get; set; }

    /// <summary>The lower jaw, which opens in the "bite" clip, if the figure has one.</summary>
    public ModelNode? Jaw { get; set; }

    /// <summary>Limbs, wings, fins and tails that swing to and fro.</summary>
    public List<ModelNode> Swingers { get; } = [];
}
