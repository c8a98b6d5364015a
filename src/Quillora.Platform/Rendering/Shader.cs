namespace Quillora.Platform.Rendering;

/// <summary>A named way of drawing, found by name in the <see cref="ShaderRegistry"/>.</summary>
public sealed class Shader
{
    public Shader(string name, ShaderKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public override string ToString() => $"Shader \"{Name}\"";
}
