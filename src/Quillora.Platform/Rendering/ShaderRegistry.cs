namespace Quillora.Platform.Rendering;

/// <summary>The shaders materials can name. Built in: "UI/Default", an unlit texture, a black mask and a lit shader.</summary>
public sealed class ShaderRegistry
{
    /// <summary>Textured, vertex colour × tint: the default for UI and for the stereo eye materials.</summary>
    public const string UiDefault = "UI/Default";

    /// <summary>Texture × colour without lighting (camera feeds, video screens, render targets on quads).</summary>
    public const string UnlitTexture = "Quillora/Unlit Texture";

    /// <summary>Black with opacity "_Alpha" (fade masks).</summary>
    public const string BlackMask = "Quillora/Black Mask";

    /// <summary>Texture × colour lit by a directional light (models, primitives).</summary>
    public const string Lit = "Quillora/Lit";

    private static readonly Lazy<ShaderRegistry> Shared = new(() => new ShaderRegistry());
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    public ShaderRegistry()
    {
        Add(new Shader(UiDefault, ShaderKind.UiDefault));
        Add(new Shader(UnlitTexture, ShaderKind.UnlitTexture));
        Add(new Shader(BlackMask, ShaderKind.BlackMask));
        Add(new Shader(Lit, ShaderKind.Lit));
    }

    /// <summary>The process-wide registry (shaders are stateless descriptions).</summary>
    public static ShaderRegistry Default => Shared.Value;

    public IReadOnlyCollection<string> Names => _shaders.Keys;

    /// <summary>Registers a shader under its name (an app's own variant of a built-in kind).</summary>
    public void Add(Shader shader) => _shaders[shader.Name] = shader;

    /// <summary>The shader of that name, or null.</summary>
    public Shader? Find(string name) => _shaders.GetValueOrDefault(name);

    /// <summary>Looks up a shader of the default registry by name; null when there is none.</summary>
    public static Shader? FindByName(string name) => Default.Find(name);
}
