/*
 * Gives the renderer direct access to OpenGL through static function pointers and the constants
 * their arguments need. Load fills the pointers once: P looks up the exported variable for a GL
 * name in the raylib library and reads the function address stored in it. The window must exist
 * before that, because the variables are empty until a context is made. Until Load has run the
 * pointers are null, and calling one crashes instead of throwing a useful exception. Gen, Delete
 * and GetInt wrap the calls that work through a pointer to a single value.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The GL 3.3 entry points the renderer uses, read from the glad_* pointers the raylib library exports
/// (valid once the window exists).
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These are flags to be combined for one Clear call: depth, stencil and color together give
    /// 0x4500.
    /// </summary>
    public const uint DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400, COLOR_BUFFER_BIT = 0x4000;
    public const uint TRIANGLES = 0x0004;
    /// <summary>
    /// First of GL's eight comparison functions, which are numbered in sequence, so the others can
    /// be reached by adding: NEVER + 3 is less-or-equal and NEVER + 7 is always.
    /// </summary>
    public const uint NEVER = 0x0200;
    public const uint ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303;
    public const uint FUNC_ADD = 0x8006;
    public const uint CULL_FACE = 0x0B44, DEPTH_TEST = 0x0B71, STENCIL_TEST = 0x0B90, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11;
    public const uint FRONT = 0x0404, BACK = 0x0405, CW = 0x0900, CCW = 0x0901;
    /// <summary>
    /// INCR and DECR stop at the ends of the range while the WRAP forms roll over: in an 8-bit
    /// stencil, 255 stays 255 with INCR but becomes 0 with INCR_WRAP.
    /// </summary>
    public const uint KEEP = 0x1E00, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A, INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    public const uint UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406;
    /// <summary>
    /// RGBA describes the caller's pixels and RGBA8 the storage in the texture. TexImage2D takes
    /// the storage format as int, so RGBA8 needs a cast there.
    /// </summary>
    public const uint RGBA = 0x1908, RGBA8 = 0x8058;
    /// <summary>
    /// Unit n is selected with TEXTURE0 + n, but a sampler uniform is given plain n.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const uint TEXTURE_MAG_FILTER = 0x2800, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// Typed int because TexParameteri takes its value as int. LINEAR_MIPMAP_LINEAR is valid only
    /// as the minifying filter and needs a full set of mip levels, or the texture counts as
    /// incomplete.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F;
    /// <summary>
    /// Row alignment in bytes, 4 unless changed. RGBA byte rows always fit it; a one-byte format 5
    /// pixels wide would be read as 8 bytes a row.
    /// </summary>
    public const uint UNPACK_ALIGNMENT = 0x0CF5, PACK_ALIGNMENT = 0x0D05;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8, STREAM_DRAW = 0x88E0;
    /// <summary>
    /// INFO_LOG_LENGTH counts the closing zero byte. ACTIVE_UNIFORMS gives the count, so
    /// GetActiveUniform takes indices from 0 to one less.
    /// </summary>
    public const uint FRAGMENT_SHADER = 0x8B30, VERTEX_SHADER = 0x8B31, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84, ACTIVE_UNIFORMS = 0x8B86;
    public const uint FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, FLOAT_MAT4 = 0x8B5C, SAMPLER_2D = 0x8B5E;
    /// <summary>
    /// Binding FRAMEBUFFER sets both the read and the draw target; the two separate names let a
    /// blit copy from one to the other.
    /// </summary>
    public const uint FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const uint COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_STENCIL_ATTACHMENT = 0x821A, DEPTH24_STENCIL8 = 0x88F0, FRAMEBUFFER_COMPLETE = 0x8CD5;
    /// <summary>
    /// VIEWPORT yields four ints, so it must go to GetIntegerv with room for four and not through
    /// GetInt, which has room for one.
    /// </summary>
    public const uint FRAMEBUFFER_BINDING = 0x8CA6, VIEWPORT = 0x0BA2;

    public const uint RENDERER = 0x1F01;

    public static delegate* unmanaged<uint> GetError;
    /// <summary>
    /// The text is zero-terminated and belongs to GL, so the caller must not free it.
    /// </summary>
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, void> Enable, Disable;
    /// <summary>
    /// Factors come as source color, destination color, source alpha, destination alpha.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, void> BlendEquation;
    public static delegate* unmanaged<uint, void> DepthFunc;
    /// <summary>
    /// GL booleans are single bytes, 0 or 1. The write masks also limit Clear: with the depth mask
    /// at 0, clearing depth does nothing.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<uint, void> CullFace, FrontFace;
    /// <summary>
    /// Arguments are function, reference and mask; the mask is applied to both the reference and
    /// the stored value before they are compared.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// The three actions are for stencil failure, depth failure and both passing, in that order.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public static delegate* unmanaged<uint, void> StencilMask;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> ClearStencil;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;

    /// <summary>
    /// These share one signature, a count and a pointer to ids, which lets Gen and Delete below
    /// serve them all.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays, DeleteVertexArrays, GenBuffers, DeleteBuffers, GenTextures, DeleteTextures, GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes. Null data reserves the storage without filling it; BufferSubData can
    /// then write inside that size but cannot grow it.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// With an array buffer bound, the last argument is a byte offset into it, cast to a pointer.
    /// The byte argument turns on normalizing, which makes an unsigned byte of 255 read as 1.0.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray, DisableVertexAttribArray;
    /// <summary>
    /// Supplies the value for an attribute whose array is disabled.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The last argument is a byte offset into the bound index buffer: starting at the sixth index
    /// (zero-based) of UNSIGNED_INT data means 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;

    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Null lengths mean that the strings are zero-terminated.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader, DeleteShader, LinkProgram, DeleteProgram, UseProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    /// <summary>
    /// Takes a zero-terminated name and returns -1 for a uniform that is not active; the Uniform
    /// calls ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The Uniform calls write to the program in use, so UseProgram must come first.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    /// <summary>
    /// The byte is the transpose flag; at 0, each run of four floats is read as one column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// Null pixels reserve the texture without filling it, as a render target needs.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<uint, void> GenerateMipmap;

    /// <summary>
    /// Id 0 selects the window's own framebuffer.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    /// <summary>
    /// Rows arrive bottom first, and the caller's buffer must hold them all: 2 by 3 RGBA byte
    /// pixels take 24 bytes.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    /// <summary>
    /// Both rectangles are given as two corners, not as position and size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2D;

    static nint lib;
    /// <summary>
    /// Set only after the last lookup, so a Load that throws partway can be called again from the
    /// start.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>Reads every entry point; call after the window (and its GL context) exists.</summary>
    public static void Load()
    {
        if (Loaded) return;
        // Resolved by way of the binding's assembly so that it is the same loaded library whose
        // window creation filled the pointers; another copy would have empty ones.
        lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // Each cast must agree with the GL function named beside it. The compiler checks it only
        // against the field, so a wrong name or parameter type shows up as a bad call at run time.
        GetError = (delegate* unmanaged<uint>)P("glGetError");
        GetString = (delegate* unmanaged<uint, byte*>)P("glGetString");
        Enable = (delegate* unmanaged<uint, void>)P("glEnable");
        Disable = (delegate* unmanaged<uint, void>)P("glDisable");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)P("glBlendEquation");
        DepthFunc = (delegate* unmanaged<uint, void>)P("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        CullFace = (delegate* unmanaged<uint, void>)P("glCullFace");
        FrontFace = (delegate* unmanaged<uint, void>)P("glFrontFace");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)P("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)P("glStencilOp");
        StencilMask = (delegate* unmanaged<uint, void>)P("glStencilMask");
        Clear = (delegate* unmanaged<uint, void>)P("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)P("glClearDepth");
        ClearStencil = (delegate* unmanaged<int, void>)P("glClearStencil");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)P("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)P("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)P("glDrawElements");
        CreateShader = (delegate* unmanaged<uint, uint>)P("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        LinkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetProgramiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        CreateProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)P("glGetActiveUniform");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)P("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)P("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        BindTexture = (delegate* unmanaged<uint, uint, void>)P("glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)P("glActiveTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)P("glTexParameteri");
        PixelStorei = (delegate* unmanaged<uint, int, void>)P("glPixelStorei");
        GenerateMipmap = (delegate* unmanaged<uint, void>)P("glGenerateMipmap");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("glBindRenderbuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("glFramebufferTexture2D");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)P("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)P("glReadPixels");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)P("glBlitFramebuffer");
        CopyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)P("glCopyTexSubImage2D");
        Loaded = true;
    }

    /// <summary>
    /// Throws when the export is missing or still empty, so a failed lookup is reported with its
    /// name during Load and not at the first draw.
    /// </summary>
    static nint P(string name)
    {
        // For "glClear" this finds "glad_glClear". The export is a variable, so its address has to
        // be read once more to get the function.
        var slot = NativeLibrary.GetExport(lib, "glad_" + name);
        var fn = *(nint*)slot;
        if (fn == 0) throw new InvalidOperationException($"GL entry point {name} is not loaded (no GL context yet?)");
        return fn;
    }

    /// <summary>
    /// Makes one object and returns its id, for example Gen(GenTextures).
    /// </summary>
    public static uint Gen(delegate* unmanaged<int, uint*, void> gen) { uint id; gen(1, &id); return id; }
    /// <summary>
    /// Id 0 stands for no object and is skipped, so fields that were never filled can be passed.
    /// The caller's own copy of the id is not reset.
    /// </summary>
    public static void Delete(delegate* unmanaged<int, uint*, void> del, uint id) { if (id != 0) del(1, &id); }
    /// <summary>
    /// Only for settings that hold a single value.
    /// </summary>
    public static int GetInt(uint pname) { int v; GetIntegerv(pname, &v); return v; }
}
