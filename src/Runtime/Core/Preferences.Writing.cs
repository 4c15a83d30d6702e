using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Writing the store: one write at a time, in order, never an older state over a newer one. A write goes to a
/// temporary file of its own, created exclusively (an existing name, a link included, is never opened), flushed,
/// renamed over prefs.json, and the folder flushed. The frame loop's writes run on a thread of their own, so a slow
/// disk never holds a frame; what that thread finds (a failure, a recovery) is reported on the main thread.
/// </summary>
public sealed partial class Preferences
{
    private const string TemporarySuffix = ".tmp";

    private readonly Lock _diskGate = new();
    private readonly ConcurrentQueue<(bool Failing, string Line)> _diskNews = new();
    private readonly object _slotGate = new(); // waited on by the writer thread
    private SaveFolderLock? _lock;
    private long _changes;
    private long _handed;
    private long _onDisk;
    private bool _diskFailing;
    private long _retryAt;
    private (SortedDictionary<string, int> Values, long Change)? _pending;
    private Thread? _writer;
    private bool _stopping;
    private bool _closed;

    /// <summary>True while the store has values the disk has not got (written or being written).</summary>
    public bool Unsaved => Folder is not null && _writable && _changes > Volatile.Read(ref _onDisk);

    /// <summary>
    /// Writes the file now if anything changed since the last write, on the calling thread. A write that fails is
    /// reported once, the values stay in memory, and it is tried again <see cref="RetryDelay"/> later.
    /// </summary>
    public void Save() => WriteNewest(force: false);

    /// <summary>
    /// Hands the state to the writer thread if anything changed (the frame loop calls this at the end of each frame;
    /// it costs a copy of a dozen numbers when something changed, nothing otherwise). Reports what earlier writes
    /// found.
    /// </summary>
    public void SaveSoon()
    {
        TellNews();
        if (Folder is null || !_writable || _closed || _changes == _handed)
        {
            return;
        }
        _handed = _changes;
        var state = (new SortedDictionary<string, int>(_values, StringComparer.Ordinal), _changes);
        lock (_slotGate)
        {
            _pending = state; // the newest replaces one not yet written
            if (_writer is null)
            {
                _writer = new Thread(WriterLoop) { Name = "saves", IsBackground = true };
                _writer.Start();
            }
            Monitor.PulseAll(_slotGate);
        }
    }

    /// <summary>Writes the newest state now, whatever the retry delay (the last save before the process ends).</summary>
    public void Flush() => WriteNewest(force: true);

    /// <summary>
    /// The orderly end of a run: the newest state is written (waiting for a write in flight), the writer thread stops
    /// and the folder's lock is given up. Safe to call twice.
    /// </summary>
    /// <param name="lastHandedOnly">After an unexpected error: write only what the last finished frame handed over,
    /// not values a broken frame may have half changed.</param>
    public void Close(bool lastHandedOnly = false)
    {
        if (_closed)
        {
            return;
        }
        if (lastHandedOnly)
        {
            (SortedDictionary<string, int> Values, long Change)? job;
            lock (_slotGate)
            {
                job = _pending;
                _pending = null;
            }
            if (job is { } j)
            {
                Write(j.Values, j.Change, force: true);
            }
        }
        else
        {
            Flush();
        }
        _closed = true;
        Thread? writer;
        lock (_slotGate)
        {
            _stopping = true;
            _pending = null;
            writer = _writer;
            Monitor.PulseAll(_slotGate);
        }
        writer?.Join();
        TellNews();
        _lock?.Dispose();
        _lock = null;
    }

    public void Dispose() => Close();

    private void WriteNewest(bool force)
    {
        if (Folder is not null && _writable && !_closed && _changes > Volatile.Read(ref _onDisk))
        {
            _handed = _changes;
            Write(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), _changes, force);
        }
        TellNews();
    }

    /// <summary>The writer thread: writes whatever is newest, waits out the retry delay after a failure.</summary>
    private void WriterLoop()
    {
        while (true)
        {
            (SortedDictionary<string, int> Values, long Change) job;
            lock (_slotGate)
            {
                while (_pending is null && !_stopping)
                {
                    Monitor.Wait(_slotGate);
                }
                if (_stopping)
                {
                    return;
                }
                job = _pending!.Value;
                _pending = null;
            }
            if (Write(job.Values, job.Change, force: false))
            {
                continue;
            }
            // Failing: keep the state for the retry unless a newer one came meanwhile.
            lock (_slotGate)
            {
                _pending ??= job;
                long wait = Volatile.Read(ref _retryAt) - Environment.TickCount64;
                if (!_stopping && wait > 0)
                {
                    Monitor.Wait(_slotGate, TimeSpan.FromMilliseconds(wait));
                }
            }
        }
    }

    /// <summary>Writes one state unless the disk already has it or a newer one. False while failing (not written).</summary>
    private bool Write(SortedDictionary<string, int> values, long change, bool force)
    {
        lock (_diskGate)
        {
            if (change <= _onDisk)
            {
                return true;
            }
            if (_diskFailing && !force && Environment.TickCount64 < _retryAt)
            {
                return false;
            }
            string path = FilePath!;
            try
            {
                WriteFile(values, path);
                Volatile.Write(ref _onDisk, change);
                if (_diskFailing)
                {
                    _diskFailing = false;
                    _diskNews.Enqueue((false, $"{path}: saving works again; progress is on disk"));
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                Volatile.Write(ref _retryAt, Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds);
                if (!_diskFailing)
                {
                    _diskFailing = true;
                    // The runtime reports a write past a file-size limit (ulimit -f) as an argument out of range.
                    string why = e is ArgumentOutOfRangeException ? "the file is larger than a file-size limit allows" : Trim(e.Message);
                    _diskNews.Enqueue((true, $"{path}: cannot save progress ({why}); the game goes on with progress kept in memory only"));
                }
                return false;
            }
        }
    }

    /// <summary>Passes on, on the calling (main) thread, what the writes found.</summary>
    private void TellNews()
    {
        while (_diskNews.TryDequeue(out var news))
        {
            SaveProblem = news.Failing ? news.Line : null;
            Report(news.Line);
        }
    }

    private void WriteFile(SortedDictionary<string, int> values, string path)
    {
        Directory.CreateDirectory(Folder!);
        var (fs, tmp) = CreateTemporary(path);
        try
        {
            using (fs)
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values)
                    {
                        w.WriteNumber(k, v);
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp); // ours alone: made by this write, named for this process
            throw;
        }
        FlushFolder(Folder!);
    }

    /// <summary>
    /// A new file no one else writes: named for this process and this write, created exclusively, so neither a
    /// second run on the folder nor a link left in its place is ever written through.
    /// </summary>
    private static (FileStream File, string Path) CreateTemporary(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            string tmp = $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}{TemporarySuffix}";
            try
            {
                return (new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None), tmp);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null))
            {
                // taken (a leftover of a process long gone with the same number): another name
            }
        }
    }

    /// <summary>Temporary files of runs that were killed mid-write; only the holder of the folder's lock clears them,
    /// as no other writer can be at work then.</summary>
    private void ClearStaleTemporaries()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder!, FileName + "*" + TemporarySuffix))
            {
                TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: no write ever opens an existing name.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: every write makes a new one.
        }
    }

    /// <summary>
    /// Flushes the folder's entry list so the rename itself survives a power cut (the file's bytes are already
    /// flushed). Windows keeps renames in its file system journal, so this is done on Unix-like systems only.
    /// </summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return;
        }
        _ = Native.fsync(fd);
        _ = Native.close(fd);
    }

    private static class Native
    {
#pragma warning disable CA2101, SYSLIB1054 // plain ASCII paths from the C library's view; no source generator for three calls
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
#pragma warning restore CA2101, SYSLIB1054
    }
}

/// <summary>Another run (a game or a <c>sim --prefs</c>) holds the save folder.</summary>
public sealed class SaveFolderInUseException(string folder)
    : IOException($"{folder}: the game is already running with this save folder (another window or sim --prefs); close it first")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// One run per save folder: an advisory lock on "prefs.lock" held while the run lives. The kernel drops it when
/// the process ends however it ends, so a killed run never leaves the folder locked.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";
    private const int WouldBlock = 11; // EWOULDBLOCK, as the runtime reports a lock another process holds

    private FileStream? _file;

    private SaveFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock; throws <see cref="SaveFolderInUseException"/> when another run holds it.
    /// Null (no lock) when the folder cannot be written at all: that run cannot save anything either.</summary>
    public static SaveFolderLock? Take(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (new FileInfo(path).LinkTarget is not null)
            {
                File.Delete(path); // the lock is our own plain file, never a link to someone else's
            }
            // FileShare.None is an exclusive flock on Unix, a sharing lock on Windows.
            return new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (e.HResult == WouldBlock || (OperatingSystem.IsWindows() && File.Exists(path)))
        {
            throw new SaveFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
