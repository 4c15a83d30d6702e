using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SawdustSummit.Runtime.Core;

/// <summary>A file that could not be read whole: <see cref="Exception.Message"/> says why in a few words.</summary>
public sealed class UnreadableFileException(string reason, bool missing = false, bool tooLarge = false) : IOException(reason)
{
    /// <summary>True when there is no file (or folder) of that name at all.</summary>
    public bool Missing { get; } = missing;

    /// <summary>True for a regular file over the size asked for.</summary>
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// Reads whole files that the game takes from people: saves, scenes, templates, input scripts, recordings. Only a
/// regular file under a stated size is read. A pipe would block the read for good and a device such as /dev/zero
/// never ends, so neither is waited for: the file is opened without blocking, refused when it cannot seek (pipes,
/// sockets, terminals), and read only up to its stated length (a device that states 0 and gives more is refused).
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; throws <see cref="UnreadableFileException"/> (missing, a folder, not a regular file,
    /// over <paramref name="maxBytes"/>) or <see cref="UnauthorizedAccessException"/> (permissions).</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new UnreadableFileException("is a folder, not a file");
        }
        using var fs = Open(path);
        if (!fs.CanSeek)
        {
            throw new UnreadableFileException("is not a regular file (a pipe, socket or terminal)");
        }
        long stated = fs.Length;
        if (stated > maxBytes)
        {
            throw new UnreadableFileException($"is {Size(stated)}; the most this file may be is {Size(maxBytes)}", tooLarge: true);
        }
        var bytes = new byte[stated];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = fs.Read(bytes, got, bytes.Length - got);
            if (n == 0)
            {
                Array.Resize(ref bytes, got); // it shrank while read: what is there is what it holds
                break;
            }
            got += n;
        }
        if (fs.Read(new byte[1], 0, 1) > 0)
        {
            throw new UnreadableFileException("is not a regular file (it gives more than its stated size, like a device)");
        }
        return bytes;
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MB" : bytes >= 1024 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new UnreadableFileException("does not exist", missing: true);
            }
        }
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd;
        try
        {
            fd = Native.open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        }
        catch (ArgumentException)
        {
            throw new UnreadableFileException("has a name that is not valid text");
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new UnreadableFileException(IsDanglingLink(path) ? "is a link to nothing" : "does not exist", missing: !IsDanglingLink(path)),
                13 or 1 => new UnauthorizedAccessException("permission denied"),
                40 => new UnreadableFileException("is a loop of links"),
                20 => new UnreadableFileException("a part of its path is a file, not a folder", missing: true),
                _ => new UnreadableFileException(Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    private static bool IsDanglingLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What stands at <paramref name="path"/> when it is not a usable folder: null for a folder (or
    /// nothing yet, which can be made), else "is a file", "is a link to nothing", "is a loop of links".</summary>
    public static string? NotAFolder(string path)
    {
        if (Directory.Exists(path))
        {
            return null;
        }
        var info = new FileInfo(path);
        try
        {
            if (info.LinkTarget is not null)
            {
                try
                {
                    var end = info.ResolveLinkTarget(returnFinalTarget: true);
                    return end is null || !end.Exists ? "is a link to nothing" : "is a file, expected a folder";
                }
                catch (IOException)
                {
                    return "is a loop of links";
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return info.Exists ? "is a file, expected a folder" : null;
    }

    private static class Native
    {
#pragma warning disable CA2101, SYSLIB1054 // paths go to the C library as its own text; no source generator for one call
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open(string path, int flags);
#pragma warning restore CA2101, SYSLIB1054
    }
}
