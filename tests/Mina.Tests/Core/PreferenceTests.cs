/*
 * Exercises `PreferenceStore` against real files: round trips, corrupt content, failed writes,
 * leftover temporary files and paths that are not regular files. A test usually opens a store on
 * `FilePath`, changes and saves it, then opens a second store on the same path to see what really
 * reached the disk. xUnit builds a new instance for each test case, so the folder and the log
 * start empty, and assertions that count log entries or files depend on that.
 */
namespace Mina.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mina-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");
    private readonly Log _log = new();

    public PreferenceTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Cleanup is best effort: an `IOException` while deleting the folder must not turn a passed
    /// test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void EachKindSurvivesARestartAndKeepsItsKind()
    {
        var s = PreferenceStore.Open(FilePath, _log);
        s.SetInt("i", -7);
        s.SetFloat("f", 0.1f);
        s.SetString("t", "¡Hola, ñandú!");
        Assert.True(s.Save());

        var again = PreferenceStore.Open(FilePath, _log);
        // These reads come from a second store, so they prove what the file holds and not what the
        // first store still has in memory.
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("¡Hola, ñandú!", again.GetString("t"));
        Assert.Equal(PrefKind.Float, again.KindOf("f"));
        // Reading with the wrong kind gives the default, not a converted value.
        Assert.Equal(5, again.GetInt("f", 5));
        Assert.True(again.HasKey("t"));
        Assert.False(again.HasKey("missing"));
    }

    /// <summary>
    /// The cases cover text that is not valid JSON, a root that is not an object, an unknown kind
    /// name, and values that do not fit their kind. `1e40` is a valid JSON number but far outside
    /// the range of an int.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"int\": 3}, \"b\": {\"fl")]       // cut off half-way
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": {\"colour\": 3}}")]
    [InlineData("{\"a\": {\"int\": \"three\"}}")]
    [InlineData("{\"volume\": {\"float\": null}}")]
    [InlineData("{\"name\": {\"text\": null}}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": {\"int\": 1e40}}")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(0, s.Count);
        // `Assert.Single` also fails on two matches, so one bad file must give exactly one copy
        // set aside, with its content unchanged.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(_log.Entries, e => e.Level != LogLevel.Information);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Text);
        Assert.Contains("moved to", warning.Text);
        // The game goes on and can save again.
        s.SetInt("x", 1);
        Assert.True(s.Save());
        Assert.Equal(1, PreferenceStore.Open(FilePath, _log).GetInt("x"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWhole()
    {
        var s = PreferenceStore.Open(FilePath, _log);
        s.SetInt("keep", 42);
        Assert.True(s.Save());
        byte[] before = File.ReadAllBytes(FilePath);

        // A directory where the temporary file would go makes the write fail.
        var blocker = Directory.GetFiles(_dir).Length; _ = blocker;
        // This has to match the name the store gives its temporary file, process id included. With
        // another name the directory would block nothing, and the `Save` expected to fail would
        // succeed.
        string tmpName = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(tmpName);
        s.SetInt("keep", 43);
        Assert.False(s.Save());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("could not be written"));
        // The failed save held 43, so reading 42 shows that the last good save is still the one on
        // disk.
        Assert.Equal(42, PreferenceStore.Open(FilePath, _log).GetInt("keep"));
    }

    [Fact]
    public void SavingLeavesNoTemporaryFilesBehind()
    {
        var s = PreferenceStore.Open(FilePath, _log);
        for (int i = 0; i < 5; i++) { s.SetInt("n", i); s.Save(); }
        // `GetFiles` lists dot files too, so a leftover `.prefs.json.<pid>.tmp` would show up here
        // as a second name.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void OverridePathWinsOverTheEnvironment()
    {
        Assert.Equal("/x/y.json", PreferenceStore.DefaultPath("/x/y.json"));
        // If `MINA_PREFS` is set, `Replace` turns its value into the expected ending, so the check
        // holds on such a machine too. If it is not set, the search text is a NUL character, which
        // no path contains, and the default path is compared as it is.
        Assert.EndsWith(Path.Combine("mina", "prefs.json"), PreferenceStore.DefaultPath(null).Replace(Environment.GetEnvironmentVariable("MINA_PREFS") ?? "\0", Path.Combine("mina", "prefs.json")));
    }

    /// <summary>
    /// Runs a command to its end and fails the test on a non-zero exit code, so a missing pipe is
    /// reported here and not later as a puzzling store result.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("device")] // through a link, so nothing here can touch the device itself
    public async Task SomethingOtherThanAFileAtThePathIsLeftAloneAndPreferencesStayInMemory(string what)
    {
        switch (what)
        {
            case "pipe": Run("mkfifo", FilePath); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
        }
        // Reading a pipe with no writer would block for good; the store must not even open it.
        var open = Task.Run(() => PreferenceStore.Open(FilePath, _log));
        // `WhenAny` gives back whichever task ends first. If the five second delay wins, a blocked
        // open becomes a failed assertion instead of a test run that never finishes.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(5))) == open, "opening the store hung on the path");
        var s = await open;
        Assert.True(s.MemoryOnly);
        s.SetFloat("volume", 0.4f);
        Assert.False(s.Save());
        s.SetFloat("volume", 0.5f);
        // The second failed save matters for the log check below: two refusals must still leave a
        // single warning.
        Assert.False(s.Save());
        Assert.Equal(0.5f, s.GetFloat("volume"));

        var warning = Assert.Single(_log.Entries, e => e.Level != LogLevel.Information);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Text);
        // Still there, still what it was, and nothing beside it.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        if (what == "folder") Assert.True(Directory.Exists(FilePath));
        if (what == "device") Assert.Equal("/dev/zero", new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public void OpeningRemovesTemporaryFilesOfProcessesThatNoLongerRun()
    {
        // A real process that ended, and one that still runs.
        using var ended = System.Diagnostics.Process.Start("true")!;
        ended.WaitForExit();
        using var running = System.Diagnostics.Process.Start("sleep", "30")!;
        try
        {
            // Builds the temporary file name a process with this id would use. Of the five files
            // written below, only the one of the ended process may go: the others belong to a live
            // process, to this one, to another base name, or carry `x5`, which is not a number.
            string Tmp(int pid) => Path.Combine(_dir, $".prefs.json.{pid}.tmp");
            File.WriteAllText(FilePath, "{\"a\": {\"int\": 1}}");
            File.WriteAllText(Tmp(ended.Id), "half a sa");
            File.WriteAllText(Tmp(running.Id), "saving now");
            File.WriteAllText(Tmp(Environment.ProcessId), "mine");
            File.WriteAllText(Path.Combine(_dir, ".other.json.5.tmp"), "not ours");
            File.WriteAllText(Path.Combine(_dir, ".prefs.json.x5.tmp"), "not a process");

            var s = PreferenceStore.Open(FilePath, _log);
            Assert.Equal(1, s.GetInt("a"));
            Assert.False(File.Exists(Tmp(ended.Id)));
            Assert.True(File.Exists(Tmp(running.Id)));
            Assert.True(File.Exists(Tmp(Environment.ProcessId)));
            Assert.True(File.Exists(Path.Combine(_dir, ".other.json.5.tmp")));
            Assert.True(File.Exists(Path.Combine(_dir, ".prefs.json.x5.tmp")));
        }
        finally { running.Kill(); }
    }
}
