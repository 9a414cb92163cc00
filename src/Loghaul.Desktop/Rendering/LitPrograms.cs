using System.Numerics;
using Loghaul.Engine;
using static Raylib_cs.Raylib;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;
using ShaderLocationIndex = Raylib_cs.ShaderLocationIndex;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace Loghaul.Desktop.Rendering;

/// <summary>
/// The lit programs (see <see cref="Shaders.LitFragment"/>), each compiled the first time it is needed: plain and
/// instanced, with or without the lamps, with or without the sun's shadow, and reading the shadow map through a
/// comparing sampler or with comparisons in the shader.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly Pair?[] _pairs = new Pair?[8];

    /// <summary>A program with its material, for one kind of draw.</summary>
    internal sealed record Variant(LitProgram program, Material material);

    /// <summary>The plain and the instanced variant of one choice of lamps and shadow filter.</summary>
    internal sealed record Pair(Variant plain, Variant instanced, bool lamps);

    public Pair Get(bool lamps, bool shadowed, bool compare)
    {
        compare &= shadowed;
        int i = (lamps ? 1 : 0) | (shadowed ? 2 : 0) | (compare ? 4 : 0);
        return _pairs[i] ??= new Pair(Make(false, lamps, shadowed, compare), Make(true, lamps, shadowed, compare), lamps);
    }

    private static Variant Make(bool instanced, bool lamps, bool shadowed, bool compare)
    {
        var shader = LoadShaderFromMemory(Shaders.Build(Shaders.LitVertex, instanced, lamps, shadowed, compare),
            Shaders.Build(Shaders.LitFragment, instanced, lamps, shadowed, compare));
        if (shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            EngineLog.Warning($"Renderer: the lit shader ({(instanced ? "instanced" : "plain")}) did not compile on this GPU (it needs OpenGL 3.3); it draws unlit.");
        if (instanced) PinInstanceAttribute(shader);
        var p = new LitProgram(shader);
        p.SetInt("shadowMap", 10);
        p.SetFloat("tintAmount", instanced ? SceneRenderer.InstanceTint : 0f);
        return new Variant(p, MaterialWith(shader));
    }

    /// <summary>
    /// Points raylib's instance matrices at the attribute the shaders pin to slot 12, clear of the mesh's own slots
    /// (an instanced draw otherwise rewires the mesh's normals and colours for every later draw).
    /// </summary>
    public static unsafe void PinInstanceAttribute(Shader s)
    {
        if (s.Locs == null || s.Id == Raylib_cs.Rlgl.GetShaderIdDefault()) return; // not compiled: drawn unlit, as warned
        int loc = GetShaderLocationAttrib(s, "instanceTransform");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        if (loc != 12) EngineLog.Warning($"Renderer: the instance attribute landed at slot {loc}, not 12; instanced meshes may draw wrongly.");
    }

    public static Material MaterialWith(Shader s)
    {
        var m = LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    public unsafe void Dispose()
    {
        for (int i = 0; i < _pairs.Length; i++)
        {
            if (_pairs[i] is not Pair p) continue;
            foreach (var v in new[] { p.plain, p.instanced })
            {
                // The shader is unloaded here, so the material is only freed of its maps.
                MemFree(v.material.Maps);
                UnloadShader(v.program.shader);
            }
            _pairs[i] = null;
        }
    }
}

/// <summary>A lit program with its uniform locations looked up once.</summary>
internal sealed unsafe class LitProgram(Shader shader)
{
    public readonly Shader shader = shader;
    private readonly Dictionary<string, int> _locs = [];

    public int Location(string name) => Loc(name);

    private int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int loc)) _locs[name] = loc = GetShaderLocation(shader, name);
        return loc;
    }

    public void SetFloat(string n, float v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Float);
    public void SetInt(string n, int v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Int);
    public void SetVec3(string n, Vector3 v) => SetShaderValue(shader, Loc(n), v, ShaderUniformDataType.Vec3);
    public void SetMatrix(string n, Matrix4x4 numerics) => SetShaderValueMatrix(shader, Loc(n), Matrix4x4.Transpose(numerics));

    public void SetVec3Array(string n, ReadOnlySpan<Vector3> v)
    {
        fixed (Vector3* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Vec3, v.Length);
    }

    public void SetVec2Array(string n, ReadOnlySpan<Vector2> v)
    {
        fixed (Vector2* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Vec2, v.Length);
    }

    public void SetFloatArray(string n, ReadOnlySpan<float> v)
    {
        fixed (float* p = v) SetShaderValueV(shader, Loc(n), p, ShaderUniformDataType.Float, v.Length);
    }
}
