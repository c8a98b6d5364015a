using Raylib_cs;
using ShaderKind = Quillora.Platform.Rendering.ShaderKind;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// One raylib material per shader kind. The UI, unlit and black-mask kinds use raylib's default shader
/// (texture × colour × vertex colour); the lit kind has a small shader of its own with one directional light.
/// </summary>
internal sealed unsafe class RaylibShaderSet : IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The light comes from above, the front and the left; ambient keeps the unlit side readable.
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toLight = normalize(vec3(-0.4, 0.8, -0.6));
            float diffuse = abs(dot(normalize(fragNormal), toLight));
            finalColor = vec4(base.rgb * (0.35 + 0.65 * diffuse), base.a);
        }
        """;

    private readonly Dictionary<ShaderKind, Material> _materials = new();
    private readonly Shader _lit;

    public RaylibShaderSet()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            var material = Raylib.LoadMaterialDefault();
            if (kind == ShaderKind.Lit && _lit.Id != 0) material.Shader = _lit;
            _materials[kind] = material;
        }
    }

    /// <summary>The raylib material for a kind, with its albedo texture and colour set for one draw.</summary>
    public Material For(ShaderKind kind, Texture2D texture, Color color)
    {
        var material = _materials[kind];
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        return material;
    }

    public void Dispose()
    {
        if (_lit.Id != 0) Raylib.UnloadShader(_lit);
    }
}
