using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// Compiles the code of the first frames ahead, on workers, while the window opens: the drawing and the
/// engine's and game's per-frame code would otherwise be compiled on the window's thread during the first frame.
/// The native build has its code compiled already and skips it.
/// </summary>
internal static class JitWarmup
{
    public static Task Start(params Assembly[] assemblies) =>
        RuntimeFeature.IsDynamicCodeCompiled ? Task.WhenAll(assemblies.Select(a => Task.Run(() => Prepare(a)))) : Task.CompletedTask;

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
