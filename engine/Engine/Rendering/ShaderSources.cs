using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// Where the GLSL text of shader programs comes from: each assembly that defines shaders embeds its programs as
/// "Shaders/name.vert" and "Shaders/name.frag" resources and adds itself here, so a program's text lives beside the
/// feature that draws with it. The backend reads a program by its file name; the assemblies are searched in the
/// order they were added.
/// </summary>
public static class ShaderSources
{
    public const string ResourceFolder = "Shaders/";

    static readonly List<Assembly> assemblies = new();
    static readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>Adds an assembly's embedded programs (adding one twice changes nothing).</summary>
    public static void Add(Assembly assembly)
    {
        lock (texts)
            if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    /// <summary>The text of a program file ("default.vert"), read once; false when no added assembly has it.</summary>
    public static bool TryGet(string file, out string text)
    {
        lock (texts)
        {
            if (texts.TryGetValue(file, out text!)) return true;
            foreach (var assembly in assemblies)
            {
                using var stream = assembly.GetManifestResourceStream(ResourceFolder + file);
                if (stream == null) continue;
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
                texts[file] = text;
                return true;
            }
            text = "";
            return false;
        }
    }
}
