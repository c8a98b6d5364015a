using System.Numerics;

namespace Quillora.Platform.Rendering;

/// <summary>One draw the headless backend saw: a mesh with its material, or a text, in a camera's frame.</summary>
public sealed record DrawRecord(CameraFrame Frame, Mesh? Mesh, Material? Material, string? Text, Matrix4x4 Model)
{
    /// <summary>The world position of the model's origin (translation of the column-form matrix).</summary>
    public Vector3 Position => new(Model.M14, Model.M24, Model.M34);
}
