/*
 * Opens PreferenceStore on real files that are damaged, huge, linked in a loop or impossible to
 * write, and checks the values, the files left in the folder and the log. The test framework makes
 * a new instance for each case, so each has its own folder and log; the constructor creates the
 * folder and Dispose removes it. Two tests need a folder that really refuses writes: Mount puts a
 * small file system over it when run as root, and Remount changes its options. The _mounted flag
 * tells Dispose to undo that first.
 */
namespace Mina.Tests.Robustness;

/// <summary>Preference files a player's machine can really hold: hand-edited, from another
/// program, damaged, enormous, in a folder the game may not write.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostilePreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mina-hostile-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");
    /// <summary>
    /// Shared by the stores a test opens, so a count of complaints covers them together.
    /// </summary>
    private readonly Log _log = new();

    public HostilePreferenceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Unmounting comes first, since a folder cannot be deleted while a file system is mounted
        // on it.
        if (_mounted) { using var p = System.Diagnostics.Process.Start("umount", _dir)!; p.WaitForExit(); }
        // A test may have taken the write permission away, and without it the files inside could
        // not be deleted.
        try { File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); } catch (IOException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A fresh query on each use, so it sees entries logged since the last one.
    /// </summary>
    private IEnumerable<LogEntry> Complaints => _log.Entries.Where(e => e.Level != LogLevel.Information);

    /// <summary>
    /// 1e39 and -1e300 lie outside a float's range of about ±3.4e38, and 99999999999 outside an
    /// int's. One case names the same key twice, and the last is an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"f\": {\"float\": NaN}}")]
    [InlineData("{\"f\": {\"float\": Infinity}}")]
    [InlineData("{\"f\": {\"float\": \"NaN\"}}")]
    [InlineData("{\"f\": {\"float\": 1e39}}")]
    [InlineData("{\"f\": {\"float\": -1e300}}")]
    [InlineData("{\"i\": {\"int\": 2.5}}")]
    [InlineData("{\"i\": {\"int\": 99999999999}}")]
    [InlineData("{\"i\": {\"int\": 1}, \"i\": {\"int\": 2}}")]
    [InlineData("\u00ff\u00fe{ }")]
    [InlineData("")]
    public void A_file_no_game_wrote_reads_as_no_values_and_is_kept(string content)
    {
        // Written without a byte order mark, so the file holds the given text and nothing more.
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(false));
        var s = PreferenceStore.Open(FilePath, _log);
        // A key that does come back as a float must be finite; with no keys the loop has nothing
        // to check.
        foreach (var key in s.Keys)
            if (s.KindOf(key) == PrefKind.Float) Assert.True(float.IsFinite(s.GetFloat(key)), $"'{key}' read as {s.GetFloat(key)}");
        Assert.Contains(Complaints, e => e.Text.Contains(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The store must stay usable after a bad file: it takes a new value and saves under the
        // usual name.
        s.SetInt("x", 1);
        Assert.True(s.Save());
    }

    [Fact]
    public void Non_utf8_bytes_are_moved_aside_byte_for_byte()
    {
        byte[] junk = { 0x7b, 0x22, 0xff, 0xfe, 0xc3, 0x28, 0x22, 0x3a, 0x7b, 0x7d, 0x7d };
        File.WriteAllBytes(FilePath, junk);
        var s = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(0, s.Count);
        // Compared as bytes, because reading invalid UTF-8 as text would replace the bad bytes and
        // hide a difference.
        Assert.Equal(junk, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_still_reads()
    {
        File.WriteAllText(FilePath, "{\"a\": {\"int\": 3}}", new System.Text.UTF8Encoding(true));
        Assert.Equal(3, PreferenceStore.Open(FilePath, _log).GetInt("a"));
    }

    [Fact]
    public void A_huge_file_is_not_read_into_memory()
    {
        using (var fs = new FileStream(FilePath, FileMode.Create))
        {
            // The text value is never closed, so the file would not be valid JSON even if it were
            // read to its end.
            fs.Write("{\"a\": {\"text\": \""u8);
            fs.SetLength(1L << 30); // sparse: nothing on disk, but a gigabyte to read
        }
        // This thread's bytes: tests running beside this one allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var s = PreferenceStore.Open(FilePath, _log);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"opening took {sw.Elapsed}");
        // 64 MiB is a sixteenth of the file's size, so ordinary opening work fits while loading
        // the whole file does not.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, "the file was read whole");
        Assert.Equal(0, s.Count);
        Assert.Contains(Complaints, e => e.Text.Contains(FilePath));
        // Kept aside, never deleted.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_value_that_is_no_number_does_not_stop_the_others_being_saved(float bad)
    {
        var s = PreferenceStore.Open(FilePath, _log);
        s.SetInt("keep", 7);
        s.SetFloat("bad", bad);
        // The result is not checked here; what counts is what a second store reads back.
        s.Save();
        var again = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(7, again.GetInt("keep"));
        // Passes whether the bad value was left out, giving the 0.5 default, or stored as
        // something finite.
        Assert.True(float.IsFinite(again.GetFloat("bad", 0.5f)));
        // The saved file must itself be readable; otherwise opening it again would have moved it
        // aside.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_link_that_points_at_itself_is_left_alone()
    {
        // Following this link never reaches a file, so opening the path for reading or writing
        // fails.
        File.CreateSymbolicLink(FilePath, FilePath);
        var s = PreferenceStore.Open(FilePath, _log);
        s.SetInt("a", 1);
        s.Save();
        // The value stays readable in memory whatever became of the save.
        Assert.Equal(1, s.GetInt("a"));
        Assert.Contains(Complaints, e => e.Text.Contains(FilePath));
        // The link must not have been replaced by a regular file or moved aside.
        Assert.Equal(FilePath, new FileInfo(FilePath).LinkTarget);
    }

    /// <summary>A small file system of its own mounted on the test folder (root only), so the
    /// folder can be made full or read-only for real.</summary>
    private bool Mount(string options)
    {
        // Returns false for other users, and also when the mount command fails, so callers need
        // another way or must stop.
        if (Environment.UserName != "root") return false;
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", $"-t tmpfs -o {options} tmpfs {_dir}")
            { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode == 0) _mounted = true;
        return _mounted;
    }

    private bool _mounted;

    /// <summary>
    /// Changes the options of the mounted file system and keeps its files. A failure stops the
    /// test, as the later checks would mean nothing on a writable folder.
    /// </summary>
    private void Remount(string options)
    {
        using var p = System.Diagnostics.Process.Start("mount", $"-o remount,{options} {_dir}")!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_old_file_and_says_why()
    {
        // Permission bits do not hold root back, so root gets a read-only mount; without a mount
        // the folder loses its write permission instead.
        bool mounted = Mount("size=1m");
        var first = PreferenceStore.Open(FilePath, _log);
        first.SetInt("a", 1);
        Assert.True(first.Save());
        if (mounted) Remount("ro");
        else File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var s = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(1, s.GetInt("a"));
        // A slider dragged: a save on every change.
        for (int i = 0; i < 50; i++)
        {
            // Alternates between 2 and 3; the last round, i = 49, sets 2 + 1 = 3, the value
            // expected below.
            s.SetInt("a", 2 + i % 2);
            Assert.False(s.Save());
        }
        Assert.Equal(3, s.GetInt("a"));
        // Fifty failed saves may give only one complaint that names the file, so a dragged slider
        // does not flood the log.
        Assert.Single(Complaints, e => e.Text.Contains(FilePath));
        // A new store reads from disk, where the first saved value must still stand.
        Assert.Equal(1, PreferenceStore.Open(FilePath, _log).GetInt("a"));
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_whole_and_leaves_no_scraps()
    {
        // Without the mount the test ends here and checks nothing more.
        if (!Mount("size=64k")) return; // a full disk needs a file system of its own
        var first = PreferenceStore.Open(FilePath, _log);
        first.SetString("name", "old");
        Assert.True(first.Save());
        byte[] before = File.ReadAllBytes(FilePath);
        // Fill what is left.
        try { File.WriteAllBytes(Path.Combine(_dir, "filler"), new byte[1024 * 1024]); } catch (IOException) { }
        var s = PreferenceStore.Open(FilePath, _log);
        // 200,000 characters exceed the whole 64 KiB file system, so this save cannot fit even if
        // some space is left over.
        s.SetString("name", new string('x', 200_000));
        Assert.False(s.Save());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // A failed save must not leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Contains(Complaints, e => e.Text.Contains(FilePath));
        // The store keeps the new value in memory although the disk still holds the old one.
        Assert.Equal(200_000, s.GetString("name").Length);
    }
}
