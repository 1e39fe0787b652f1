using System.Runtime.InteropServices;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// What is drawing for us. raylib does not hand out the GL renderer string, so it is read straight
/// from the system GL library (the context raylib made is current on this thread).
/// </summary>
public static unsafe class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL renderer name of the current context, or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        var fn = GlExport("glGetString");
        if (fn == IntPtr.Zero) return "";
        try
        {
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        catch (Exception) { return ""; } // no context or an odd driver: treat as unknown
    }

    /// <summary>The address of a function the GL library itself exports (GL 1.1), or zero.</summary>
    public static IntPtr GlExport(string name)
    {
        foreach (var lib in Libraries())
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        return IntPtr.Zero;
    }

    private static string[] Libraries() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    /// <summary>True for CPU rasterisers, where every sample of every pixel costs processor time.</summary>
    public static bool IsSoftwareRenderer(string rendererName)
    {
        if (string.IsNullOrEmpty(rendererName)) return false;
        string n = rendererName.ToLowerInvariant();
        return n.Contains("llvmpipe") || n.Contains("softpipe") || n.Contains("swrast") || n.Contains("swiftshader")
            || n.Contains("software rasterizer") || n.Contains("gdi generic");
    }

    /// <summary>
    /// Guess, before any window exists, whether GL will run on the processor: raylib cannot drop
    /// multisampling once asked for, so the choice has to be made up front. On Linux that is when
    /// Mesa is told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) or there is no GPU device node at all.
    /// </summary>
    public static bool LikelySoftwareRendering(Func<string, string> env, Func<string, bool> pathExists)
    {
        if (!OperatingSystem.IsLinux()) return false;
        string forced = env("LIBGL_ALWAYS_SOFTWARE");
        if (forced == "1" || string.Equals(forced, "true", StringComparison.OrdinalIgnoreCase)) return true;
        string driver = env("GALLIUM_DRIVER");
        if (driver == "llvmpipe" || driver == "softpipe") return true;
        return !pathExists("/dev/dri") && !pathExists("/dev/nvidia0");
    }

    /// <summary>Whether to ask for a multisampled window: yes unless GL will likely run on the processor,
    /// where it roughly doubles the cost of the picture; OVERCITY_MSAA=1 or 0 decides instead.</summary>
    public static bool WantMultisampling(bool likelySoftware, string overrideValue)
    {
        if (overrideValue == "1") return true;
        if (overrideValue == "0") return false;
        return !likelySoftware;
    }

    /// <summary>The decision for this machine and environment.</summary>
    public static bool WantMultisampling() => WantMultisampling(
        LikelySoftwareRendering(Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p)),
        Environment.GetEnvironmentVariable("OVERCITY_MSAA"));
}
