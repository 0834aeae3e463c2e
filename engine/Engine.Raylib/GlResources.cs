/*
 * Holds the GL object names of meshes, textures and shader programs, and turns a shader's source
 * pair into a linked program. Build loads the vertex and fragment text, puts a version line and
 * the shader's defines in front, compiles and links, then hands the program to Introspect. That
 * step sorts the active uniforms into matrix locations, plain values and samplers, and gives each
 * sampler its texture unit. SetValue later writes a plain value through the location found there.
 * The calls act on the current GL context.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>Device objects of one mesh: a vertex array with one buffer per stream and one index buffer
/// holding every submesh back to back.</summary>
internal sealed class GlMesh
{
    public uint Vao, Positions, Normals, Colors, Uv0, Uv1, Indices;
    public int LayoutVersion = -1, Version = -1;
    public bool HasNormals, HasColors, HasUv0, HasUv1;
    public int[] SubOffsets = [], SubCounts = [];
}

/// <summary>Device objects of a texture; render textures also own a framebuffer.</summary>
internal sealed class GlTexture
{
    public uint Id, Fbo, DepthStencil;
    public int Width, Height;
    public int ContentVersion = -1, SamplerVersion = -1;
}

/// <summary>
/// One active uniform as Introspect found it; Unit stays -1 unless the type is a 2D sampler.
/// </summary>
internal sealed class GlUniform
{
    public required string Name;
    public required uint Type;
    public required int Location;
    public int Unit = -1;
    /// <summary>For name_ST vectors: the texture property they belong to.</summary>
    public string? TextureOf;
}

/// <summary>A linked program with its uniforms and the material values it last received.</summary>
internal sealed class GlProgram
{
    public uint Id;
    /// <summary>
    /// A location of -1 means the linked program has no such uniform; GL silently ignores uniform
    /// writes to -1.
    /// </summary>
    public int MVP = -1, Model = -1, ViewProjection = -1;
    public GlUniform[] Values = [];
    public GlUniform[] Samplers = [];
    public int LastMaterial = -1, LastMaterialVersion = -1, LastGlobals = -1;
}

/// <summary>Compiles shaders from the GLSL programs of <see cref="ShaderSources"/> (this assembly adds its own).</summary>
internal static unsafe class GlPrograms
{
    /// <summary>
    /// Runs before the first use of this class, so the assembly's own sources are registered by the
    /// time LoadSource searches.
    /// </summary>
    static GlPrograms() => ShaderSources.Add(typeof(GlPrograms).Assembly);

    public static string LoadSource(string file) =>
        ShaderSources.TryGet(file, out var text) ? text : throw new FileNotFoundException("shader program not found: " + file);

    /// <summary>Builds the program of a shader, or returns null (and logs) when it does not compile.</summary>
    public static GlProgram? Build(Shader shader)
    {
        // A missing source file, like a failed compile or link, is logged and ends in null rather
        // than an exception.
        string vs, fs;
        try
        {
            vs = LoadSource(shader.Program + ".vert");
            fs = LoadSource(shader.Program + ".frag");
        }
        catch (FileNotFoundException e)
        {
            RenderLogSink.Error($"Shader {shader.Name}: {e.Message}");
            return null;
        }
        var header = new StringBuilder("#version 330 core\n");
        foreach (var d in shader.Defines) header.Append("#define ").Append(d).Append('\n');
        uint v = Compile(Gl.VERTEX_SHADER, header + vs, shader.Name);
        uint f = Compile(Gl.FRAGMENT_SHADER, header + fs, shader.Name);
        // Both stages are compiled before this check, so one build logs the errors of both; the
        // stage that succeeded is deleted here.
        if (v == 0 || f == 0) { if (v != 0) Gl.DeleteShader(v); if (f != 0) Gl.DeleteShader(f); return null; }
        uint p = Gl.CreateProgram();
        Gl.AttachShader(p, v);
        Gl.AttachShader(p, f);
        Gl.LinkProgram(p);
        // GL only marks an attached shader for deletion, so the program keeps both stages until it
        // is deleted itself.
        Gl.DeleteShader(v);
        Gl.DeleteShader(f);
        int ok;
        Gl.GetProgramiv(p, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            RenderLogSink.Error($"Shader {shader.Name} does not link: {InfoLog(p, program: true)}");
            Gl.DeleteProgram(p);
            return null;
        }
        return Introspect(p);
    }

    /// <summary>
    /// Returns 0 on failure, which GL never uses as the name of a real shader.
    /// </summary>
    static uint Compile(uint kind, string source, string name)
    {
        uint s = Gl.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            // The explicit byte length spares the source a terminating zero.
            int len = bytes.Length;
            Gl.ShaderSource(s, 1, &ptr, &len);
        }
        Gl.CompileShader(s);
        int ok;
        Gl.GetShaderiv(s, Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            RenderLogSink.Error($"Shader {name} does not compile ({(kind == Gl.VERTEX_SHADER ? "vertex" : "fragment")}): {InfoLog(s, program: false)}");
            Gl.DeleteShader(s);
            return 0;
        }
        return s;
    }

    static string InfoLog(uint id, bool program)
    {
        int len;
        if (program) Gl.GetProgramiv(id, Gl.INFO_LOG_LENGTH, &len); else Gl.GetShaderiv(id, Gl.INFO_LOG_LENGTH, &len);
        // The reported length counts the terminating zero, so 1 also means an empty log.
        if (len <= 1) return "";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            int written;
            if (program) Gl.GetProgramInfoLog(id, len, &written, b); else Gl.GetShaderInfoLog(id, len, &written, b);
            return Encoding.UTF8.GetString(buf, 0, Math.Max(0, written)).Trim();
        }
    }

    static GlProgram Introspect(uint p)
    {
        var prog = new GlProgram { Id = p };
        int count;
        Gl.GetProgramiv(p, Gl.ACTIVE_UNIFORMS, &count);
        var values = new List<GlUniform>();
        var samplers = new List<GlUniform>();
        var nameBuf = stackalloc byte[256];
        // Uniform1i writes to the program in use, so it must be bound before samplers get their
        // units.
        Gl.UseProgram(p);
        for (uint i = 0; i < count; i++)
        {
            int len, size; uint type;
            Gl.GetActiveUniform(p, i, 256, &len, &size, &type, nameBuf);
            var name = Encoding.UTF8.GetString(nameBuf, len);
            int loc = Gl.GetUniformLocation(p, nameBuf);
            // Built-ins and uniform block members are active but have no location.
            if (loc < 0) continue;
            switch (name)
            {
                case "uMVP": prog.MVP = loc; continue;
                case "uModel": prog.Model = loc; continue;
                case "uViewProjection": prog.ViewProjection = loc; continue;
            }
            var u = new GlUniform { Name = name, Type = type, Location = loc };
            if (type == Gl.SAMPLER_2D)
            {
                // Units follow discovery order: the first sampler gets 0, the second 1, matching
                // its index in Samplers.
                u.Unit = samplers.Count;
                Gl.Uniform1i(loc, u.Unit);
                samplers.Add(u);
            }
            else
            {
                // For example, "_MainTex_ST" yields "_MainTex".
                if (name.EndsWith("_ST", StringComparison.Ordinal) && type == Gl.FLOAT_VEC4) u.TextureOf = name[..^3];
                values.Add(u);
            }
        }
        Gl.UseProgram(0);
        prog.Values = values.ToArray();
        prog.Samplers = samplers.ToArray();
        return prog;
    }

    /// <summary>
    /// The uniform's program must be in use. Narrower types take the leading components, so a vec2
    /// gets X and Y; types not listed are left untouched.
    /// </summary>
    public static void SetValue(GlUniform u, Vector4 v)
    {
        switch (u.Type)
        {
            case Gl.FLOAT: Gl.Uniform1f(u.Location, v.X); break;
            case Gl.FLOAT_VEC2: Gl.Uniform2f(u.Location, v.X, v.Y); break;
            case Gl.FLOAT_VEC3: Gl.Uniform3f(u.Location, v.X, v.Y, v.Z); break;
            case Gl.FLOAT_VEC4: Gl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W); break;
        }
    }
}

/// <summary>Where backend diagnostics go.</summary>
internal static class RenderLogSink
{
    public static void Error(string message) => Log.Error(message);
}
