using System.Runtime.InteropServices;
using Raylib_cs;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// Opens the window with the antialiasing the GL renderer can afford: software renderers (llvmpipe, softpipe,
/// SwiftShader) pay about a third of their frame rate for 4× MSAA, so they go without; a real GPU gets it.
/// SAWDUST_MSAA=0 or 1 decides instead.
/// </summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    /// <summary>The renderer's name, or null when it cannot be asked.</summary>
    public static string? Name()
    {
        try
        {
            var p = GlGetString(GlRendererName);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool IsSoftware(string? name) =>
        name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Software", StringComparison.OrdinalIgnoreCase));

    /// <summary>Opens the window; returns whether it has antialiasing.</summary>
    public static bool OpenWindow(ConfigFlags flags, int width, int height, string title)
    {
        string? env = Environment.GetEnvironmentVariable("SAWDUST_MSAA");
        if (env is "0" or "1" || !OperatingSystem.IsLinux())
        {
            bool msaa = env != "0";
            Raylib.SetConfigFlags(flags | (msaa ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, title);
            return msaa;
        }
        // Ask the renderer from a hidden window first; a real GPU gets the window again, with MSAA.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (IsSoftware(Name()) || !Raylib.IsWindowReady())
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return false;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        return true;
    }
}
