using Raylib_cs;
using ShaderKind = Quillora.Platform.Rendering.ShaderKind;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// The 3D pass's two shader programs. The UI, unlit and black-mask kinds share an unlit program (texture × colour ×
/// vertex colour, as raylib's default shader); the lit kind has one directional light. Both can flip the texture's
/// v coordinate, so pictures can be uploaded as they are stored (top row first) and drawn the right way up.
/// </summary>
internal sealed class RaylibShaderSet : IDisposable
{
    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 uvFlip;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, uvFlip.x + uvFlip.y * vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 uvFlip;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, uvFlip.x + uvFlip.y * vertexTexCoord.y);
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

    private readonly Shader _unlitShader;
    private readonly Shader _litShader;
    private readonly ShaderProgram _unlit;
    private readonly ShaderProgram _lit;

    public RaylibShaderSet()
    {
        // A program that does not build comes back as raylib's default shader, which has no uvFlip.
        _unlitShader = Raylib.LoadShaderFromMemory(UnlitVertex, UnlitFragment);
        _litShader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _unlit = new ShaderProgram(_unlitShader);
        _lit = new ShaderProgram(_litShader);
        FlipsPictures = _unlit.Flip >= 0 && _lit.Flip >= 0;
    }

    /// <summary>True when both programs flip v, so pictures are uploaded top row first; else they are flipped on upload.</summary>
    public bool FlipsPictures { get; }

    /// <summary>The program that draws a shader kind.</summary>
    public ShaderProgram For(ShaderKind kind) => kind == ShaderKind.Lit ? _lit : _unlit;

    public void Dispose()
    {
        // raylib leaves its default shader alone here.
        Raylib.UnloadShader(_unlitShader);
        Raylib.UnloadShader(_litShader);
    }
}

/// <summary>A linked program and the uniform locations the 3D pass sets (-1: the program has none).</summary>
internal sealed unsafe class ShaderProgram
{
    public ShaderProgram(Shader shader)
    {
        Id = shader.Id;
        Mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        Normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        Colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        Sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        Flip = Raylib.GetShaderLocation(shader, "uvFlip");
    }

    public uint Id { get; }

    public int Mvp { get; }

    public int Normal { get; }

    public int Colour { get; }

    public int Sampler { get; }

    public int Flip { get; }
}
