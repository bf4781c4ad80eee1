/*
 * Checks how the file behind `Log` is held near `MaxFileBytes` by moving older content to a second
 * file ending in `.1`. Both tests work in a temp folder of their own and measure the files only
 * after the `using` block has closed the log.
 */
namespace Mina.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void A_long_session_keeps_the_file_and_one_older_one_under_the_cap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "mina.log");
            using (var log = new Log { MaxFileBytes = 2000 })
            {
                log.OpenFile(path);
                for (int i = 0; i < 500; i++) log.Info("Objeto Action Button cambiado a: " + (i % 2 == 0 ? "True" : "False") + " " + i);
            }
            // 2200 leaves 200 bytes above the cap of 2000, so a small overshoot passes.
            Assert.True(new FileInfo(path).Length < 2200, $"the file grew to {new FileInfo(path).Length} bytes");
            Assert.True(new FileInfo(path + ".1").Length < 2200);
            Assert.EndsWith("cambiado a: False 499", File.ReadAllLines(path)[^1]);
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Reopening_counts_what_the_file_already_holds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "mina.log");
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, new string('x', 5000) + "\n");
            using (var log = new Log { MaxFileBytes = 2000 })
            {
                log.OpenFile(path);
                log.Info("primera línea");
            }
            // 5000 letters and a newline make 5001 bytes, already over 2000, so the old content
            // has to move whole to `.1` before the new line is written.
            Assert.Equal(5001, new FileInfo(path + ".1").Length);
            Assert.EndsWith("[info] primera línea", File.ReadAllText(path).TrimEnd());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
