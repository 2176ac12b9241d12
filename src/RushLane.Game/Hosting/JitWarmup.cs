using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RushLane.Game.Hosting;

/// <summary>
/// Compiles code ahead, on workers, while the game starts: the drawing and the engine's and game's per-frame
/// code would otherwise be compiled on the game's thread during the first frame, and the code of a level's
/// pieces in the frame that first places one. The native build has its code compiled already and skips it.
/// </summary>
public static class JitWarmup
{
    // Not RuntimeFeature.IsDynamicCodeCompiled: the executable's build settings switch dynamic code off, which
    // makes it false under the JIT too. Only a process that runs on the JIT has compiled methods by now.
    public static bool Jitted => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) > 0;

    public static Task Start(params Assembly[] assemblies) =>
        Jitted ? Task.WhenAll(assemblies.Select(a => Task.Run(() => Prepare(a)))) : Task.CompletedTask;

    // Walks every type by reflection; in a trimmed build it sees only what was kept, which is all that can run.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Warms only the methods the build kept; one trimmed away is never called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Warms only the methods the build kept; one trimmed away is never called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Warms only the methods the build kept; one trimmed away is never called.")]
    private static void Prepare(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var m in type.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || m.GetMethodBody() == null)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // Not compilable ahead (an odd signature): it is compiled when first called.
                }
            }
        }
    }
}
