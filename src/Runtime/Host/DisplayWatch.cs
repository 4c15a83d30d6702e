using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// The X server going away, or the window destroyed from outside, reaches the game as an Xlib error whose default
/// handler prints Xlib's own line and exits with code 1. These handlers let the game say what happened in its own
/// words, write its crash report and leave with its own exit code instead. An Xlib I/O error handler must not
/// return, so the process ends inside it.
/// </summary>
internal static unsafe partial class DisplayWatch
{
    private static Func<string, int>? _lost;
    private static int _dying;

    /// <summary>Installs the handlers (Linux only; before the window opens, so start-up is covered too).
    /// <paramref name="lost"/> gets one line saying what happened and returns the exit code.</summary>
    public static void Install(Func<string, int> lost)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        _lost = lost;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIoError);
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: no X window either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        Die("the display went away (the X server closed the game's connection)");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr xErrorEvent)
    {
        // XErrorEvent on 64-bit Linux: int type, Display*, XID resourceid, unsigned long serial, then the codes.
        byte error = ((byte*)xErrorEvent)[32], request = ((byte*)xErrorEvent)[33];
        Die($"the window was lost (X error {error} on request {request}; destroyed from outside?)");
        return 0;
    }

    private static void Die(string what)
    {
        if (Interlocked.Exchange(ref _dying, 1) != 0)
        {
            return; // a second error while the first is being reported
        }
        int code = 4;
        try
        {
            code = _lost?.Invoke(what) ?? code;
        }
        catch (Exception)
        {
            // Nothing more can be said; the exit code still is ours.
        }
        Exit(code);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
