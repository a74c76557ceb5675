using System.Numerics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Loc = Raylib_cs.ShaderLocationIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// A run of mesh draws as raylib's DrawMesh makes them (the same uniforms, matrices worked out by
/// raylib's own functions, the same vertex arrays), except that the program, the texture and the
/// matrices stay bound from one draw to the next while they do not change. DrawMesh binds the
/// program before each draw and unbinds it after, and the software rasteriser re-validates its
/// shader state at every such switch. Between <see cref="Begin"/> and <see cref="End"/> nothing
/// else may draw; <see cref="End"/> leaves the state as DrawMesh leaves it.
/// </summary>
internal sealed unsafe partial class MeshDraws
{
    // raylib's own matrix functions, as DrawMesh works its uniforms out: the same bits.
    [DllImport("raylib")]
    private static extern Matrix4x4 MatrixMultiply(Matrix4x4 left, Matrix4x4 right);

    [DllImport("raylib")]
    private static extern Matrix4x4 MatrixInvert(Matrix4x4 mat);

    [DllImport("raylib")]
    private static extern Matrix4x4 MatrixTranspose(Matrix4x4 mat);

    [LibraryImport("raylib")]
    private static partial void rlDrawVertexArray(int offset, int count);

    [LibraryImport("raylib")]
    private static partial void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    Matrix4x4 view, projection, stack;
    uint program, texture;
    // The model matrix whose uniforms the bound program holds (the pieces of one mesh share it).
    int modelKey = -1;
    bool open;

    /// <summary>Colour last given to each program in this run (programs keep their uniforms; other draws may change them between runs).</summary>
    readonly Dictionary<uint, uint> colours = new();

    /// <summary>Starts a run: the view and projection are read as DrawMesh reads them.</summary>
    public void Begin()
    {
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        stack = Rlgl.GetMatrixTransform();
        program = texture = 0;
        modelKey = -1;
        colours.Clear();
        Rlgl.ActiveTextureSlot(0);
        open = true;
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="shader"/>; <paramref name="key"/> names
    /// the model matrix (draws with the same key and shader in a row share its uniforms).
    /// </summary>
    public void Draw(RlMesh mesh, RlShader shader, uint textureId, RlColor colour, in Matrix4x4 model, int key)
    {
        // Not in a buffer: nothing to draw (DrawMesh would find nothing bound either).
        if (mesh.VaoId == 0) return;
        int* locs = shader.Locs;
        if (program != shader.Id)
        {
            Rlgl.EnableShader(shader.Id);
            program = shader.Id;
            modelKey = -1;
            int sampler = 0;
            if (locs[(int)Loc.MapAlbedo] >= 0) Rlgl.SetUniform(locs[(int)Loc.MapAlbedo], &sampler, (int)UniformType.Int, 1);
        }
        int loc = locs[(int)Loc.ColorDiffuse];
        uint packed = (uint)colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | (uint)colour.A << 24;
        if (loc >= 0 && (!colours.TryGetValue(program, out uint had) || had != packed))
        {
            colours[program] = packed;
            Vector4 c = new(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(loc, &c, (int)UniformType.Vec4, 1);
        }
        if (key < 0 || key != modelKey)
        {
            modelKey = key;
            var m = MatrixMultiply(model, stack);
            if (locs[(int)Loc.MatrixModel] >= 0) Rlgl.SetUniformMatrix(locs[(int)Loc.MatrixModel], m);
            if (locs[(int)Loc.MatrixNormal] >= 0) Rlgl.SetUniformMatrix(locs[(int)Loc.MatrixNormal], MatrixTranspose(MatrixInvert(m)));
            Rlgl.SetUniformMatrix(locs[(int)Loc.MatrixMvp], MatrixMultiply(MatrixMultiply(m, view), projection));
        }
        // A picture uploaded or updated during the run unbinds its unit, but only on its first
        // use in the frame, just before it is bound here: the texture kept is never that one.
        if (texture != textureId)
        {
            Rlgl.EnableTexture(textureId);
            texture = textureId;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        // As DrawMesh does: a mesh without colours must not read the colour input.
        if (mesh.VboId[3] == 0 && locs[(int)Loc.VertexColor] >= 0) Rlgl.DisableVertexAttribute((uint)locs[(int)Loc.VertexColor]);
        if (mesh.Indices != null) rlDrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else rlDrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Ends the run, unbinding what DrawMesh unbinds.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
