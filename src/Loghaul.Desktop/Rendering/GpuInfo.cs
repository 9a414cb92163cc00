using System.Runtime.InteropServices;

namespace Loghaul.Desktop.Rendering;

/// <summary>What the window's OpenGL context says about the GPU behind it.</summary>
internal static partial class GpuInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringMac(uint name);

    private static string? Get(uint name)
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(name)
                : OperatingSystem.IsMacOS() ? GetStringMac(name)
                : GetStringLinux(name);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>"vendor, renderer, version" of the current context, or null when the driver cannot be asked.</summary>
    public static string? Describe()
    {
        var renderer = Get(GlRenderer);
        return renderer == null ? null : $"{Get(GlVendor)}, {renderer}, OpenGL {Get(GlVersion)}";
    }

    /// <summary>True when the pictures are drawn by the CPU (Mesa's llvmpipe or softpipe, SwiftShader, Microsoft's fallback).</summary>
    public static bool IsSoftware(string? description) =>
        description != null && (description.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                                || description.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                                || description.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
                                || description.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));
}
