using System.Numerics;

namespace Quillora.Platform.Media;

/// <summary>The parts of a glTF material that our renderer uses: base colour factor and base-colour texture.</summary>
public sealed class ModelMaterial
{
    public ModelMaterial(string name, Vector4 baseColor, ImageData? baseColorTexture)
    {
        Name = name;
        BaseColor = baseColor;
        BaseColorTexture = baseColorTexture;
    }

    /// <summary>The material's name in the file (may be empty).</summary>
    public string Name { get; }

    /// <summary>Linear RGBA factor, multiplied with the texture when there is one.</summary>
    public Vector4 BaseColor { get; }

    /// <summary>The decoded base-colour texture, or null when there is none or it could not be decoded (see <see cref="ModelData.Warnings"/>).</summary>
    public ImageData? BaseColorTexture { get; }
}
