using Mina.Scenes;
using Xunit.Abstractions;

namespace Mina.Tests.Window;

/// <summary>Each scene of the build list opens in the real window and runs without an error.</summary>
public class EverySceneTests
{
    private readonly ITestOutputHelper _out;
    public EverySceneTests(ITestOutputHelper output) { _out = output; }

    public static IEnumerable<object[]> Scenes() => BuildList.All.Select(s => new object[] { s.Name });

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void TheSceneRunsInTheWindowWithoutErrors(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Online, so the scenes with ads run rather than wait behind the notice.
            var (code, stdout, stderr) = DesktopProcess.Run(_out, dir, TimeSpan.FromMinutes(2), null,
                "--scene", scene, "--frames", "40", "--online", "--mute", "--prefs", Path.Combine(dir, "prefs.json"));
            _out.WriteLine(stdout + stderr);
            Assert.True(code == 0, $"'{scene}' exited with {code}:\n{stdout}{stderr}");
            Assert.DoesNotContain("[error]", stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
