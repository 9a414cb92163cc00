using System.Runtime.InteropServices;
using Loghaul.Engine;

namespace Loghaul.Desktop.Rendering;

/// <summary>What the window's OpenGL context says about the GPU behind it, and the one GL call rlgl does not offer.</summary>
internal static partial class GpuInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringMac(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameterLinux(uint target, uint name, int value);

    [LibraryImport("opengl32.dll", EntryPoint = "glTexParameteri")]
    private static partial void TexParameterWindows(uint target, uint name, int value);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glTexParameteri")]
    private static partial void TexParameterMac(uint target, uint name, int value);

    private static bool _noCompare;

    /// <summary>True once turning on depth comparison failed: shadows filter in the shader from then on.</summary>
    public static bool noDepthCompare => _noCompare;

    /// <summary>Texture parameters rlgl passes through to GL as they are.</summary>
    public const int MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601;

    /// <summary>
    /// Turns depth comparison on or off for the texture bound to the active unit, so a shadow sampler filters the
    /// comparisons of its four nearest texels in one fetch. False when the call is not there.
    /// </summary>
    public static bool SetDepthCompare(bool on)
    {
        if (_noCompare) return false;
        const uint texture2D = 0x0DE1, compareMode = 0x884C, compareFunc = 0x884D;
        const int refToTexture = 0x884E, none = 0, lequal = 0x0203;
        try
        {
            void Set(uint name, int value)
            {
                if (OperatingSystem.IsWindows()) TexParameterWindows(texture2D, name, value);
                else if (OperatingSystem.IsMacOS()) TexParameterMac(texture2D, name, value);
                else TexParameterLinux(texture2D, name, value);
            }
            Set(compareMode, on ? refToTexture : none);
            Set(compareFunc, lequal);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _noCompare = true;
            EngineLog.Warning($"Renderer: cannot turn on depth comparison ({ex.Message}); shadows filter in the shader.");
            return false;
        }
    }

    private static bool _noClear;

    /// <summary>Clears only the depth buffer (inside the current scissor), for a camera that draws over the last one.</summary>
    public static void ClearDepth()
    {
        if (_noClear) return;
        const uint depthBit = 0x100;
        try
        {
            if (OperatingSystem.IsWindows()) ClearWindows(depthBit);
            else if (OperatingSystem.IsMacOS()) ClearMac(depthBit);
            else ClearLinux(depthBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _noClear = true;
            EngineLog.Warning($"Renderer: cannot clear the depth alone ({ex.Message}); cameras that only clear depth draw over the depth before them.");
        }
    }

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
