using Quillora.Platform.Engine;

namespace Quillora.Platform.Rendering;

/// <summary>
/// How a mesh is coloured: a shader, a main texture, a colour and named float properties (such as "_Alpha").
/// Shared by reference: every renderer holding the same material shows a change at once.
/// </summary>
public sealed class Material
{
    /// <summary>Opacity property of the black mask shader.</summary>
    public const string AlphaProperty = "_Alpha";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(Shader shader, string name = "")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name.Length > 0 ? name : shader.Name;
        if (shader.Kind == ShaderKind.BlackMask) _floats[AlphaProperty] = 1f;
    }

    /// <summary>A copy with the same shader, texture, colour and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        Color = source.Color;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    /// <summary>A material with the shader of that name from the default registry; throws when there is none.</summary>
    public static Material WithShader(string shaderName, string name = "") =>
        new(ShaderRegistry.FindByName(shaderName) ?? throw new ArgumentException($"no shader named \"{shaderName}\"", nameof(shaderName)), name);

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>The texture sampled by the shader (an image or a render target); null draws plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Tint multiplied with the texture (and the vertex colours for "UI/Default").</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Sets a named float property.</summary>
    public void SetFloatProperty(string name, float value) => _floats[name] = value;

    /// <summary>A named float property, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloatProperty(string name, float fallback = 0f) => _floats.GetValueOrDefault(name, fallback);

    /// <summary>True when the float property was set (or is built into the shader).</summary>
    public bool HasFloatProperty(string name) => _floats.ContainsKey(name);

    /// <summary>The colour the shader starts from: the tint, or black with "_Alpha" as opacity for the black mask.</summary>
    public Color4 EffectiveColor => Shader.Kind == ShaderKind.BlackMask
        ? new Color4(0, 0, 0, Math.Clamp(GetFloatProperty(AlphaProperty, 1f), 0f, 1f))
        : Color;

    /// <summary>
    /// Makes this material the one immediate mesh draws use (its first and only pass), for the camera that is rendering;
    /// false when no camera is rendering right now.
    /// </summary>
    public bool ActivateFirstPass()
    {
        var engine = GameEngine.Current;
        if (engine is null) return false;
        return RenderingSystem.Of(engine).Activate(this);
    }

    public override string ToString() => $"Material \"{Name}\" ({Shader.Name})";
}
