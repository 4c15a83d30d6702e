using System.Runtime.InteropServices;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// A file-size limit (ulimit -f) kills a process at the write that passes it (SIGXFSZ), silently, in the middle
/// of a save. Ignored, the signal turns into a failed write instead ("File too large"), which the store reports in
/// one line and survives like a full disk.
/// </summary>
public static partial class FileSizeSignal
{
    private const int SIGXFSZ = 25; // Linux on x86-64 and arm64
    private static readonly IntPtr Ignore = 1; // SIG_IGN

    public static void Ignored()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = signal(SIGXFSZ, Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library of the usual name: the limit keeps its default action.
        }
    }

    [LibraryImport("libc")]
    private static partial IntPtr signal(int signum, IntPtr handler);
}
