using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Quillora.Desktop.Scene3D;

/// <summary>
/// Draws one camera's meshes the way raylib's DrawMesh does (the same uniforms, the same matrix products, texture
/// unit 0), but keeps the program, texture and vertex array bound from one mesh to the next and sets a uniform only
/// when its value changes. Unbinding and binding everything again for every mesh made the software GL validate its
/// whole state each draw, about 25 µs of the calling thread per mesh. <see cref="End"/> leaves the state as DrawMesh
/// leaves it, so raylib's own drawing (texts, the UI) carries on undisturbed.
/// </summary>
internal sealed unsafe class RaylibMeshBatch
{
    private const uint Unknown = uint.MaxValue;

    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private ShaderProgram? _program;
    private uint _texture = Unknown;
    private uint _vertexArray = Unknown;

    /// <summary>
    /// Uniform values this batch set, per GL program (a program keeps its uniforms while another is bound; two kinds
    /// share one program when a shader did not build and raylib's default stands in for both).
    /// </summary>
    private readonly Dictionary<uint, (Color Colour, bool Flip)> _uniforms = new();

    /// <summary>Starts a camera: the matrices every mesh is drawn with until <see cref="End"/>.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        End();
        (_view, _projection) = (view, projection);
        _uniforms.Clear();
    }

    public void Draw(in RlMesh mesh, ShaderProgram program, uint texture, bool flipV, Color colour, in Matrix4x4 model)
    {
        if (_program?.Id != program.Id)
        {
            Rlgl.EnableShader(program.Id);
            _program = program;
            var unit = 0;
            if (program.Sampler >= 0) Rlgl.SetUniform(program.Sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        var known = _uniforms.TryGetValue(program.Id, out var set);
        if (!known || !Same(set.Colour, colour))
        {
            if (program.Colour >= 0)
            {
                var values = stackalloc float[] { colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f };
                Rlgl.SetUniform(program.Colour, values, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        if (!known || set.Flip != flipV)
        {
            if (program.Flip >= 0)
            {
                // v' = x + y·v: (0, 1) keeps v exactly, (1, -1) turns a picture stored top row first the right way up.
                var values = stackalloc float[] { flipV ? 1f : 0f, flipV ? -1f : 1f };
                Rlgl.SetUniform(program.Flip, values, (int)ShaderUniformDataType.Vec2, 1);
            }
        }
        _uniforms[program.Id] = (colour, flipV);
        // The products in raylib's order, so every vertex lands where DrawMesh put it.
        if (program.Normal >= 0) Rlgl.SetUniformMatrix(program.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        if (_texture != texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _texture = texture;
        }
        if (_vertexArray != mesh.VaoId)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            _vertexArray = mesh.VaoId;
        }
        Rlgl.SetUniformMatrix(program.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>The texture and vertex array bindings changed behind the batch (an upload binds its own).</summary>
    public void ForgetBindings() => (_texture, _vertexArray) = (Unknown, Unknown);

    /// <summary>Unbinds what the batch bound, as DrawMesh does after each mesh.</summary>
    public void End()
    {
        if (_program is null) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        _program = null;
        ForgetBindings();
    }
}
