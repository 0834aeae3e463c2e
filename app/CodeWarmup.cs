using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace App;

/// <summary>
/// Compiles the book player's code on a low-priority thread while the store shows its splash and menu, so that
/// the first book opened does not wait for the compiler. PICTUREBOOKS_CODE_WARMUP=0 switches it off.
/// </summary>
public static class CodeWarmup
{
    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("PICTUREBOOKS_CODE_WARMUP") == "0") return;
        // the player and what it builds books with
        var assemblies = new[] { typeof(BookPlayer.Player).Assembly, typeof(Tween).Assembly, typeof(SceneObject).Assembly };
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warmup" };
        thread.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        var watch = Stopwatch.StartNew();
        int methods = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                        || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method is ConstructorInfo { IsStatic: true }) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); methods++; }
                    catch (Exception) { } // a method that cannot be compiled ahead is compiled when first called
                }
            }
        }
        Log.Info($"Code warmup: {methods} methods compiled in {watch.ElapsedMilliseconds} ms");
    }
}
