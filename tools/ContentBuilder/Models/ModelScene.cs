using System.Numerics;
using SkiaSharp;

namespace Quillora.ContentBuilder.Models;

/// <summary>A model being built: one root node, shared unit meshes, and one plain material per colour.</summary>
public sealed class ModelScene
{
    private readonly Dictionary<(MeshShape, SKColor), int> _meshes = [];
    private readonly Dictionary<SKColor, int> _materials = [];

    /// <summary>A scene whose root node has the given name.</summary>
    public ModelScene(string rootName) => Root = new ModelNode(rootName);

    /// <summary>The root node.</summary>
    public ModelNode Root { get; }

    /// <summary>Meshes: a unit primitive and the index of its material.</summary>
    public List<(MeshShape Shape, int Material)> Meshes { get; } = [];

    /// <summary>Material colours in index order.</summary>
    public List<SKColor> Materials { get; } = [];

    /// <summary>Adds a node without a mesh (a pivot for animation).</summary>
    public ModelNode Group(ModelNode parent, string name, Vector3 position)
    {
        var node = new ModelNode(UniqueName(parent, name)) { Translation = position };
        parent.Children.Add(node);
        return node;
    }

    /// <summary>Adds a primitive of a colour, scaled to size and turned by Euler angles in degrees (x, then y, then z).</summary>
    public ModelNode Part(ModelNode parent, string name, MeshShape shape, SKColor colour, Vector3 position, Vector3 size, Vector3 degrees = default)
    {
        var node = Group(parent, name, position);
        node.Mesh = MeshFor(shape, colour);
        node.Scale = size;
        node.Rotation = Rotation(degrees);
        return node;
    }

    /// <summary>A rotation from Euler angles in degrees, applied about x, then y, then z.</summary>
    public static Quaternion Rotation(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
    }

    private static string UniqueName(ModelNode parent, string name)
    {
        var unique = name;
        for (var k = 2; parent.Children.Any(c => c.Name == unique); k++)
        {
            unique = $"{name}_{k}";
        }
        return unique;
    }

    private int MeshFor(MeshShape shape, SKColor colour)
    {
        if (!_materials.TryGetValue(colour, out var material))
        {
            material = Materials.Count;
            Materials.Add(colour);
            _materials[colour] = material;
        }
        if (!_meshes.TryGetValue((shape, colour), out var mesh))
        {
            mesh = Meshes.Count;
            Meshes.Add((shape, material));
            _meshes[(shape, colour)] = mesh;
        }
        return mesh;
    }
}
