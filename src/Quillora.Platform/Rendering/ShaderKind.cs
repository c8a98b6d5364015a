namespace Quillora.Platform.Rendering;

/// <summary>How a shader colours its pixels; each backend implements every kind.</summary>
public enum ShaderKind
{
    /// <summary>Main texture × vertex colour × material colour, no lighting.</summary>
    UiDefault,

    /// <summary>Main texture × material colour, no lighting.</summary>
    UnlitTexture,

    /// <summary>Black with opacity from the float property "_Alpha".</summary>
    BlackMask,

    /// <summary>Main texture × material colour, lit by one directional light and an ambient term.</summary>
    Lit,
}
