using System.Runtime.InteropServices;

namespace RushLane.Desktop.Rendering;

/// <summary>The system's OpenGL library, for the few plain GL 1.x calls raylib does not wrap.</summary>
internal static class GlLibrary
{
    public static readonly string Name = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>The library's own export of <paramref name="function"/>, or 0 where it has none.</summary>
    public static nint Export(string function) =>
        NativeLibrary.TryLoad(Name, out var gl) && NativeLibrary.TryGetExport(gl, function, out var address) ? address : 0;
}
