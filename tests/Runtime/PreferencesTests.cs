/*
 * Exercises the integer store behind Preferences against real folders, checking three things
 * together: the values in memory, the lines passed to the report callback, and the files left on
 * disk. A typical test puts prefs.json into a chosen state, opens the store with a list collecting
 * reports, changes and saves values, then opens a second store on the same folder to see what
 * really reached the disk. Disk failures come from a small file system that can be filled, a path
 * that cannot become a folder, and the nested read-only folder helper. Tests needing a special
 * mount or permissions skip themselves where these cannot be made.
 */
using System.Diagnostics;
using System.Text;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

public sealed class PreferencesTests
{
    /// <summary>
    /// Both bounds are inclusive: a scene of 3 is valid, 9 is read as 3 and -1 as 0. Only tests
    /// that pass this table to Open get clamping; the others open the store without ranges.
    /// </summary>
    private static readonly Dictionary<string, PreferenceRange> Ranges = new(StringComparer.Ordinal)
    {
        ["scene"] = new(0, 3),
        ["Money"] = new(0, int.MaxValue),
    };

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_as_zero()
    {
        using var tmp = TestKit.TempFolder();
        // The callback throws, so opening a folder that has no prefs.json yet must not produce a
        // report.
        var p = Preferences.Open(tmp.Path, _ => throw new Xunit.Sdk.XunitException("no report expected"));
        Assert.False(p.HasKey("Money"));
        Assert.Equal(0, p.GetInt("Money"));
        p.SetInt("Money", 125);
        p.SetInt("scene", 2);
        p.Save();
        // Save has to be complete when it returns: no temporary file may remain, and the store
        // opened next must already find both values.
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp"));
        var again = Preferences.Open(tmp.Path, _ => { });
        Assert.Equal(125, again.GetInt("Money"));
        Assert.True(again.HasKey("scene"));
        Assert.Null(again.SaveProblem);
    }

    /// <summary>
    /// Each text fails as a whole, even where a valid Money comes before the fault: with trailing
    /// text or a trailing comma, 12 is not salvaged and the store starts empty. This differs from a
    /// well-formed object with one bad value, where the other keys survive.
    /// </summary>
    [Theory]
    [InlineData("{\"Money\": 12")]
    [InlineData("{\"Money\": 12, \"sce")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"Money\": 12} trailing")]
    [InlineData("{\"Money\": 12,}")]
    public void A_file_that_is_not_an_object_of_numbers_is_reported_once_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var reports = new List<string>();
        var p = Preferences.Open(tmp.Path, reports.Add, Ranges);
        var line = Assert.Single(reports);
        Assert.Contains("prefs.json", line, StringComparison.Ordinal);
        Assert.Contains("kept as prefs.json.corrupt", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.Empty(p.All);
        // The backup must hold the exact broken text, so a player's damaged file can still be
        // examined or repaired by hand.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        p.SetInt("scene", 1);
        p.Save();
        // The second open shares the report list, so the count staying at one proves that the save
        // replaced the broken file with a readable one.
        Assert.Equal(1, Preferences.Open(tmp.Path, reports.Add).GetInt("scene"));
        Assert.Single(reports);
    }

    [Fact]
    public void Binary_bytes_deep_nesting_and_a_huge_file_are_corrupt_files_too()
    {
        // The first two cases are not valid UTF-8, the second only inside a key name. The third is
        // balanced but nested 5000 deep. The last is well-formed JSON with a string of 3 << 20 =
        // 3145728 characters; since even Money must be gone, its size rejects the whole file
        // instead of dropping only the pad key.
        var cases = new List<byte[]>
        {
            new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0x80, 0x81 },
            Encoding.UTF8.GetBytes("{\"Money\": 1, \"k").Concat(new byte[] { 0xc0, 0xaf }).Concat(Encoding.UTF8.GetBytes("\": 2}")).ToArray(),
            Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)),
            Encoding.UTF8.GetBytes("{\"Money\": 1, \"pad\": \"" + new string('x', 3 << 20) + "\"}"),
        };
        foreach (var bytes in cases)
        {
            using var tmp = TestKit.TempFolder();
            string file = Path.Combine(tmp.Path, Preferences.FileName);
            File.WriteAllBytes(file, bytes);
            var reports = new List<string>();
            var p = Preferences.Open(tmp.Path, reports.Add);
            Assert.Single(reports);
            Assert.Empty(p.All);
            Assert.Equal(bytes, File.ReadAllBytes(file + ".corrupt"));
        }
    }

    /// <summary>
    /// A null scene means the key is dropped, a number means it is kept, clamped if needed. Text,
    /// fractions, lists, objects, null and numbers too large for an int are dropped, so 99999999999
    /// does not become 3. An int outside its range is clamped: 9 becomes 3 and -5 becomes 0. For a
    /// repeated key the first value wins, so Money stays 50 and the later 7 is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"Money\": 50, \"scene\": \"two\"}", "\"scene\" is \"two\"", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": 1.5}", "\"scene\" is 1.5", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": 1e30}", "\"scene\" is 1e30", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": 99999999999}", "\"scene\" is 99999999999", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": [2]}", "\"scene\" is [2]", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": {\"a\": 1}}", "\"scene\" is {", 50, null)]
    [InlineData("{\"Money\": 50, \"scene\": null}", "\"scene\" is null", 50, null)]
    [InlineData("{\"Money\": -5, \"scene\": 2}", "\"Money\" is -5, outside 0 to 2147483647, read as 0", 0, 2)]
    [InlineData("{\"Money\": 50, \"scene\": 9}", "\"scene\" is 9, outside 0 to 3, read as 3", 50, 3)]
    [InlineData("{\"Money\": 50, \"scene\": -1}", "\"scene\" is -1, outside 0 to 3, read as 0", 50, 0)]
    [InlineData("{\"Money\": 50, \"scene\": 2, \"Money\": 7}", "\"Money\" appears twice, kept the first", 50, 2)]
    public void A_bad_value_is_reported_and_dropped_or_clamped_while_the_good_progress_beside_it_is_kept(
        string content, string expected, int money, int? scene)
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var reports = new List<string>();
        var p = Preferences.Open(tmp.Path, reports.Add, Ranges);
        var line = Assert.Single(reports);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Equal(money, p.GetInt("Money"));
        // GetInt returns 0 for an absent key, so HasKey is needed to tell a dropped scene (null)
        // from one clamped to 0, as in the -1 case.
        Assert.Equal(scene, p.HasKey("scene") ? p.GetInt("scene") : null);
        // Even when only one value is bad, the full original text is backed up, because the
        // cleaned store no longer holds what was dropped or clamped.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        // The cleaned store is on disk at once: the next start reads it without a word.
        var again = Preferences.Open(tmp.Path, reports.Add, Ranges);
        Assert.Single(reports);
        Assert.Equal(p.All, again.All);
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_read_as_text()
    {
        using var tmp = TestKit.TempFolder();
        // This encoding makes WriteAllText put the three-byte mark before the opening brace. The
        // callback below throws with the report text, so a rejected mark shows its reason in the
        // test output.
        File.WriteAllText(Path.Combine(tmp.Path, Preferences.FileName), "{\"Money\": 9}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var p = Preferences.Open(tmp.Path, r => throw new Xunit.Sdk.XunitException(r));
        Assert.Equal(9, p.GetInt("Money"));
    }

    [Fact]
    public void A_backup_never_replaces_an_earlier_backup()
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        File.WriteAllText(file + ".corrupt", "first");
        // A folder occupies the second backup name, so the search for a free name must count
        // folders as well as files. The first free suffix is then 3, and the rounds i = 0, 1, 2
        // use 3, 4 and 5.
        Directory.CreateDirectory(file + ".corrupt2");
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(file, $"broken {i}");
            var reports = new List<string>();
            Preferences.Open(tmp.Path, reports.Add);
            Assert.Contains($"kept as prefs.json.corrupt{i + 3}", Assert.Single(reports), StringComparison.Ordinal);
        }
        Assert.Equal("first", File.ReadAllText(file + ".corrupt"));
        Assert.True(Directory.Exists(file + ".corrupt2"));
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" }, Enumerable.Range(3, 3).Select(i => File.ReadAllText(file + $".corrupt{i}")));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_reported_once_and_the_game_plays_on_in_memory()
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        Directory.CreateDirectory(file);
        var reports = new List<string>();
        var p = Preferences.Open(tmp.Path, reports.Add);
        // Ten failing saves must add no further lines, or a game that saves often would flood its
        // log.
        for (int i = 0; i < 10; i++)
        {
            p.SetInt("Money", i);
            p.Save();
        }
        var line = Assert.Single(reports);
        Assert.Contains("is a folder", line, StringComparison.Ordinal);
        Assert.Contains("kept in memory only", line, StringComparison.Ordinal);
        Assert.Equal(9, p.GetInt("Money"));
        Assert.NotNull(p.SaveProblem);
        Assert.True(Directory.Exists(file), "the folder is left alone");
    }

    [Fact]
    public void A_full_disk_is_reported_once_progress_stays_in_memory_and_the_save_lands_once_there_is_room()
    {
        using var disk = SmallDisk.TryCreate();
        if (disk is null)
        {
            Assert.Skip("a small file system can only be mounted as root on Linux");
        }
        var reports = new List<string>();
        var p = Preferences.Open(disk.Path, reports.Add);
        // This save must land before the disk is filled: the 10 it writes is the old value that
        // has to survive the failed saves.
        p.SetInt("Money", 10);
        p.Save();
        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);
        // Without a wait between attempts, the single Save after the filler is deleted can write
        // at once.
        p.RetryDelay = TimeSpan.Zero;
        for (int i = 11; i <= 20; i++)
        {
            p.SetInt("Money", i);
            p.Save();
        }
        var line = Assert.Single(reports);
        Assert.Contains("cannot save progress", line, StringComparison.Ordinal);
        Assert.Contains("kept in memory only", line, StringComparison.Ordinal);
        Assert.Equal(20, p.GetInt("Money"));
        Assert.NotNull(p.SaveProblem);
        // Memory holds 20 while the disk still reads 10, so a failed write must not truncate or
        // replace the last good file.
        Assert.Equal(10, Preferences.Open(disk.Path, _ => { }).GetInt("Money"));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));

        File.Delete(filler);
        // No value is set before this call, so the store must remember that 20 is still unsaved.
        // Recovery adds exactly one more report and clears SaveProblem.
        p.Save();
        Assert.Equal(2, reports.Count);
        Assert.Contains("saving works again", reports[1], StringComparison.Ordinal);
        Assert.Null(p.SaveProblem);
        Assert.Equal(20, Preferences.Open(disk.Path, _ => { }).GetInt("Money"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_once_and_never_throws()
    {
        using var tmp = TestKit.TempFolder();
        string blocker = Path.Combine(tmp.Path, "file");
        // A regular file stands where a parent folder is needed, so creating the saves folder
        // fails even for root, with no mount or permission change.
        File.WriteAllText(blocker, "");
        var reports = new List<string>();
        var p = Preferences.Open(Path.Combine(blocker, "saves"), reports.Add);
        for (int i = 0; i < 5; i++)
        {
            p.SetInt("Money", i);
            p.Save();
        }
        Assert.Contains("cannot save progress", Assert.Single(reports), StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_read_only_folder_a_corrupt_file_is_left_as_it_is_and_saves_are_reported_once()
    {
        using var ro = ReadOnlyFolder.TryCreate("{\"Money\": 3");
        if (ro is null)
        {
            Assert.Skip("neither a read-only mount nor file permissions can be made here");
        }
        var reports = new List<string>();
        var p = Preferences.Open(ro.Path, reports.Add);
        p.SetInt("Money", 5);
        p.Save();
        var line = Assert.Single(reports);
        // The single line is about the missing backup, so the failed save after it adds no second
        // one. The broken file must stay untouched because it is the only copy.
        Assert.Contains("no backup could be made", line, StringComparison.Ordinal);
        Assert.Equal("{\"Money\": 3", File.ReadAllText(Path.Combine(ro.Path, Preferences.FileName)));
        Assert.Equal(5, p.GetInt("Money"));

        // Here the file is readable, so opening is silent and the one report comes from the first
        // of two failing saves.
        using var good = ReadOnlyFolder.TryCreate("{\"Money\": 3}")!;
        reports.Clear();
        var q = Preferences.Open(good.Path, reports.Add);
        Assert.Equal(3, q.GetInt("Money"));
        q.SetInt("Money", 4);
        q.Save();
        q.SetInt("Money", 5);
        q.Save();
        Assert.Contains("cannot save progress", Assert.Single(reports), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_old_values_readable()
    {
        using var tmp = TestKit.TempFolder();
        var p = Preferences.Open(tmp.Path, _ => { });
        p.SetInt("Money", 40);
        p.Save();
        // The process died while writing the next save: only the temporary file holds the half-written text.
        File.WriteAllText(Path.Combine(tmp.Path, "prefs.json.tmp"), "{\"Money\": 9");
        var reports = new List<string>();
        // The unfinished temporary file must be neither read nor reported; only prefs.json counts.
        // The save below must also succeed with that leftover in place.
        var after = Preferences.Open(tmp.Path, reports.Add);
        Assert.Empty(reports);
        Assert.Equal(40, after.GetInt("Money"));
        after.SetInt("Money", 41);
        after.Save();
        Assert.Equal(41, Preferences.Open(tmp.Path, reports.Add).GetInt("Money"));
    }

    [Fact]
    public void The_frame_loop_saves_changed_values_at_the_end_of_the_frame()
    {
        using var tmp = TestKit.TempFolder();
        var stage = TestKit.StageBuiltBy(_ => { }, prefs: Preferences.Open(tmp.Path, _ => { }));
        stage.Preferences.SetInt("Money", 7);
        // The test never calls Save itself, so the value can reach the disk only through the
        // frame.
        stage.Frame(0.01f);
        // The frame hands the state to the writer thread; a flush waits for the disk.
        stage.Preferences.Flush();
        Assert.Equal(7, Preferences.Open(tmp.Path, _ => { }).GetInt("Money"));
    }

    /// <summary>
    /// A folder holding a prefs.json that the process cannot write to: a read-only mount when running as root
    /// (permissions do not stop root), else a folder without write permission. Null where neither can be made.
    /// </summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly TempFolder _tmp = new();
        /// <summary>
        /// Tells Dispose whether to unmount or to restore permissions. It is set before the
        /// read-only remount, so a failure there still unmounts.
        /// </summary>
        private bool _mounted;

        public string Path => _tmp.Path;

        public static ReadOnlyFolder? TryCreate(string content)
        {
            if (OperatingSystem.IsWindows())
            {
                return null;
            }
            var f = new ReadOnlyFolder();
            string file = System.IO.Path.Combine(f.Path, Preferences.FileName);
            if (Environment.UserName != "root")
            {
                File.WriteAllText(file, content);
                // The file has to be written first, since this removes the right to create, rename
                // or delete entries in the folder.
                File.SetUnixFileMode(f.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return f;
            }
            if (Sh($"mount -t tmpfs -o size=64k tmpfs '{f.Path}'") != 0)
            {
                f.Dispose();
                return null;
            }
            f._mounted = true;
            // Written after mounting, because the mount hides whatever the folder held before, and
            // ahead of the remount that forbids writing.
            File.WriteAllText(file, content);
            if (Sh($"mount -o remount,ro '{f.Path}'") != 0)
            {
                f.Dispose();
                return null;
            }
            return f;
        }

        /// <summary>
        /// Returns the shell's exit code, or -1 when sh cannot be started, so callers treat any
        /// nonzero result as failure.
        /// </summary>
        private static int Sh(string command)
        {
            try
            {
                using var proc = Process.Start(new ProcessStartInfo("sh", ["-c", command + " 2>/dev/null"]))!;
                proc.WaitForExit();
                return proc.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return -1;
            }
        }

        /// <summary>
        /// Access is restored before the temporary folder is disposed, since its contents could not
        /// be deleted while it is mounted or lacks write permission.
        /// </summary>
        public void Dispose()
        {
            if (_mounted)
            {
                Sh($"umount '{Path}'");
            }
            else if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            _tmp.Dispose();
        }
    }
}
