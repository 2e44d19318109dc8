using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>The few OpenGL calls that rlgl does not wrap.</summary>
internal static class Gl
{
    public const int DepthBufferBit = 0x0100;
    public const int ColorBufferBit = 0x4000;

    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "GL") return IntPtr.Zero;
        var candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        return IntPtr.Zero;
    }

    private const uint Renderer = 0x1F01;

    [DllImport("GL", EntryPoint = "glGetString")] private static extern IntPtr GetStringNative(uint name);
    [DllImport("GL", EntryPoint = "glClear")] private static extern void ClearNative(uint mask);
    [DllImport("GL", EntryPoint = "glDepthMask")] private static extern void DepthMaskNative(byte flag);

    /// <summary>The GL renderer string of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", ...), or "".</summary>
    public static string RendererName() => Marshal.PtrToStringAnsi(GetStringNative(Renderer)) ?? "";

    public static void Clear(int mask) => ClearNative((uint)mask);

    /// <summary>Clears depth only; depth writes must be on for glClear to reach the buffer.</summary>
    public static void ClearDepth()
    {
        DepthMaskNative(1);
        ClearNative(DepthBufferBit);
    }
}
