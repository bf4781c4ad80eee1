using Mina.Tests.Level;

namespace Mina.Tests.Core;

/// <summary>The desktop builds the first scene on a thread of its own while the window opens, then
/// runs the world on the window's thread: what the build set up must be found there.</summary>
public class ThreadHopTests
{
    private static T OnAnotherThread<T>(Func<T> build)
    {
        T? made = default;
        Exception? failed = null;
        var t = new Thread(() => { try { made = build(); } catch (Exception e) { failed = e; } });
        t.Start();
        t.Join();
        if (failed != null) throw new InvalidOperationException("the build failed", failed);
        return made!;
    }

    [Fact]
    public void Single_instances_made_by_a_build_on_another_thread_are_found_where_the_world_runs()
    {
        AdService? service = null;
        using var host = OnAnotherThread(() => HeadlessHost.Build(w => w.Object("Ads").With<AdService>(out service)));
        // Still the world this thread made last (or none): the build's thread set up the instance.
        host.Step();
        Assert.Same(service, AdService.instance);
        Assert.True(host.StepUntil(() => host.Log.Contains("ADs Initialized"), 60));
    }

    [Fact]
    public void The_action_button_answers_calls_on_the_thread_that_runs_the_world()
    {
        using var f = OnAnotherThread(() => LevelFixture.Build());
        f.Host.Step();
        MobileButtonManager.SetButtonState(true);
        Assert.True(f.ButtonShown);
        Assert.Equal(0, f.Host.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
