using System.Globalization;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// What a desktop player needs when something goes wrong: the game's log lines in a file in the data folder
/// (on standard error too with --verbose), and, if the game stops on an unexpected error, a crash.log beside the
/// saves with the error and the last log lines, one line on standard error naming it, and a non-zero exit. The
/// save is left as the last finished frame wrote it.
/// </summary>
public static class CrashGuard
{
    public const int ExitCrashed = 4;
    public const string LogFile = "sawdust.log";
    public const string CrashFile = "crash.log";
    private const int CrashLogLines = 40;

    /// <summary>The folder of the saves (and of the log and the crash report); null for an in-memory store.</summary>
    public static string? FolderOf(Stage stage) => stage.Preferences.Folder;

    /// <summary>Sends the stage's log lines to <see cref="LogFile"/> in the data folder, and to
    /// <paramref name="stderr"/> as well when <paramref name="verbose"/>. Returns the file's writer (null if none).</summary>
    public static TextWriter? OpenLog(Stage stage, bool verbose, TextWriter stderr)
    {
        TextWriter? file = null;
        if (FolderOf(stage) is string folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, LogFile);
                if (new FileInfo(path).LinkTarget is not null)
                {
                    File.Delete(path); // rewritten each start: our own file, never one a link points at
                }
                file = new QuietWriter(new StreamWriter(path, append: false) { AutoFlush = true });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null; // no log file is no reason not to play
            }
        }
        stage.Log.Echo = (file, verbose) switch
        {
            (not null, true) => new TeeWriter(file, stderr),
            (not null, false) => file,
            (null, true) => stderr,
            _ => null,
        };
        stage.Log.Note(string.Create(CultureInfo.InvariantCulture, $"Sawdust Summit {GameVersion.Current} started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        stage.Log.Note(FolderOf(stage) is string saves ? $"saves: {Path.Combine(saves, Preferences.FileName)}" : "saves: kept in memory only");
        return file;
    }


    /// <summary>Reports an unexpected error that stopped the game; returns <see cref="ExitCrashed"/>.</summary>
    public static int Crashed(Stage stage, Exception e, TextWriter stderr)
    {
        string where;
        try
        {
            where = Report(stage, e.ToString());
        }
        catch (Exception) // nowhere to write: the one line must still be said
        {
            where = "nowhere (no folder could be written)";
        }
        stderr.WriteLine($"sawdust: the game stopped on an unexpected error ({e.GetType().Name}: {e.Message.Split('\n')[0]}); details in {where}");
        return ExitCrashed;
    }

    /// <summary>
    /// The display went away or the window was destroyed from outside (<see cref="WindowOptions.Lost"/>): the save
    /// gets what the last finished frame handed over, crash.log the story, standard error one line; returns
    /// <see cref="ExitCrashed"/>, which the process ends with.
    /// </summary>
    public static int Lost(Stage stage, string what, TextWriter stderr)
    {
        stage.Preferences.Close(lastHandedOnly: true);
        stage.Log.Note("stopped: " + what);
        string where;
        try
        {
            where = Report(stage, what);
        }
        catch (Exception)
        {
            where = "nowhere (no folder could be written)";
        }
        stderr.WriteLine($"sawdust: the game stopped: {what}; progress is saved as of the last finished frame; details in {where}");
        stderr.Flush();
        return ExitCrashed;
    }

    /// <summary>Writes the crash report and says where it went (standard error's own text when nowhere).</summary>
    private static string Report(Stage stage, string what)
    {
        var lines = stage.Log.Lines;
        var text = new System.Text.StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Sawdust Summit stopped at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"scene {stage.Scene.Name} (build index {stage.Scene.BuildIndex}), frame {stage.Time.Frame}, game time {stage.Time.Now:F2} s"));
        text.AppendLine();
        text.AppendLine(what);
        text.AppendLine();
        text.AppendLine($"last {Math.Min(CrashLogLines, lines.Count)} log lines:");
        foreach (var line in lines.Skip(Math.Max(0, lines.Count - CrashLogLines)))
        {
            text.AppendLine(line);
        }
        var folder = FolderOf(stage) ?? Path.GetTempPath();
        var path = Path.Combine(folder, CrashFile);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            path = Path.Combine(Path.GetTempPath(), "sawdust-" + CrashFile);
            File.WriteAllText(path, text.ToString());
            return path;
        }
    }

    /// <summary>The log file's writer: a write that fails (a full disk, a file-size limit) stops the log, never the game.</summary>
    private sealed class QuietWriter(TextWriter inner) : TextWriter
    {
        private bool _broken;

        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value) => Try(() => inner.Write(value));

        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

        private void Try(Action write)
        {
            if (_broken)
            {
                return;
            }
            try
            {
                write();
            }
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or ObjectDisposedException)
            {
                _broken = true;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Try(inner.Dispose);
            }
            base.Dispose(disposing);
        }
    }

    private sealed class TeeWriter(TextWriter a, TextWriter b) : TextWriter
    {
        public override System.Text.Encoding Encoding => a.Encoding;

        public override void Write(char value)
        {
            a.Write(value);
            b.Write(value);
        }

        public override void WriteLine(string? value)
        {
            a.WriteLine(value);
            b.WriteLine(value);
        }
    }
}
