using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>A compiled GL program and cached uniform locations; setters skip unknown uniforms.</summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new();
    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public bool Valid { get; }

    public ShaderProgram(string name, string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error($"render: the {name} shader did not compile; drawing with it is skipped");
    }

    public int Loc(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Valid ? Raylib.GetShaderLocation(Shader, uniform) : -1;
            _locations[uniform] = loc;
        }
        return loc;
    }

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, Vector4[] v, int count) { if (loc >= 0 && count > 0) fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count); }
    /// <summary>
    /// The binding hands the matrix's memory to GL as-is, which GL reads as the transpose of our
    /// row-vector matrix; transposing first makes `M * v` in GLSL equal `v * M` here.
    /// </summary>
    public static void Set(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }

    public void Unload()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
