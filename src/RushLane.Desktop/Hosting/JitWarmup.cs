using System.Reflection;
using System.Runtime.CompilerServices;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// Compiles the code of the first frames ahead, on workers, while the window opens: the drawing and the
/// engine's and game's per-frame code would otherwise be compiled on the window's thread during the first frame.
/// </summary>
internal static class JitWarmup
{
    public static Task Start(params Assembly[] assemblies) =>
        Task.WhenAll(assemblies.Select(a => Task.Run(() => Prepare(a))));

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
