/*
 * Checks when animation events fire and who receives them. Most tests build a controller with one
 * half-second clip, put it on an object and step the host at 60 frames a second. An event can
 * reach a component through IAnimationEventReceiver, through a public method of the same name, or
 * through a handler bound in the clip itself. The first frame only poses the start of a clip, so N
 * steps play N - 1 frames of time.
 */
namespace Mina.Tests.Animation;

public class AnimationEventTests
{
    private sealed class Listener : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Keeps the frame number with the name, so that a test can check the moment of arrival as
        /// well as the order.
        /// </summary>
        public readonly List<(long Frame, string Name)> Heard = new();
        public void OnAnimationEvent(string name) => Heard.Add((Time.FrameCount, name));
    }

    /// <summary>A level script with a plain public operation that a clip calls by name.</summary>
    private sealed class Monster : Component
    {
        public int Calls;
        public void ActivateSlenderEffect() => Calls++;
        /// <summary>
        /// Throws on purpose, to show what a failing receiver does to the others and to the
        /// animator.
        /// </summary>
        public void Explode() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// At is a fraction of the clip, not seconds: 0.5 in this half-second clip falls at 0.25 s.
    /// </summary>
    private static AnimatorController Controller(bool loop, params (float At, string Name)[] events)
    {
        var clip = new AnimationClip("clip", 0.5f, loop, null);
        foreach (var (at, name) in events) clip.AddEvent(at, name);
        var c = new AnimatorController("Events");
        c.AddState("Run", clip);
        return c;
    }

    private static HeadlessHost Build(AnimatorController c, out Animator a, out Listener l, out Monster m)
    {
        // A lambda cannot capture out parameters, so the components land in locals first and are
        // copied out after the build.
        Animator an = null!; Listener li = null!; Monster mo = null!;
        var host = HeadlessHost.Build(w => w.Object("Thing").With(out an, x => x.Controller = c).With(out li).With(out mo));
        a = an; l = li; m = mo;
        return host;
    }

    /// <summary>
    /// 120 steps play 119 frames, or 1.98 s. An event at 0.5 then falls at 0.25, 0.75, 1.25 and
    /// 1.75 s, which is four times. With 119 steps the time reached is 1.97 s, so an event at the
    /// end has fired at 0.5, 1 and 1.5 s but not yet at 2 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 120, 4)]   // half a second a pass, two seconds: four passes, once each
    [InlineData(true, 0f, 120, 4)]     // at the very start of every pass (the first included)
    [InlineData(true, 1f, 119, 3)]     // at the very end, not yet at the end of the fourth
    [InlineData(false, 0.5f, 120, 1)]  // a clip that does not loop plays its events once
    [InlineData(false, 1f, 120, 1)]
    public void AnEventFiresOncePerPass(bool loop, float at, int frames, int expected)
    {
        using var host = Build(Controller(loop, (at, "Step")), out _, out var l, out _);
        host.Step(frames);
        Assert.Equal(expected, l.Heard.Count);
        Assert.All(l.Heard, h => Assert.Equal("Step", h.Name));
    }

    [Fact]
    public void EventsArriveAtTheirMomentInOrder()
    {
        // The events are added latest first, so the order heard must come from their times and not
        // from the order of adding.
        using var host = Build(Controller(false, (0.8f, "Late"), (0.2f, "Early")), out _, out var l, out _);
        host.Step(40);
        Assert.Equal(new[] { "Early", "Late" }, l.Heard.Select(h => h.Name));
        // 0.2 of 0.5 s is 0.1 s: the sixth frame of play, after the first frame posed the start.
        Assert.Equal(7, l.Heard[0].Frame);
    }

    [Fact]
    public void APublicOperationOfTheObjectIsCalledByName()
    {
        // One event reaches both kinds of receiver: Monster by method name and Listener through
        // the interface. In 60 frames it falls at 0.25 and 0.75 s, hence two calls each.
        using var host = Build(Controller(true, (0.5f, "ActivateSlenderEffect")), out _, out var l, out var m);
        host.Step(60);
        Assert.Equal(2, m.Calls);
        Assert.Equal(2, l.Heard.Count);
    }

    [Fact]
    public void ASwitchedOffComponentHearsNothing()
    {
        using var host = Build(Controller(true, (0.5f, "ActivateSlenderEffect")), out _, out _, out var m);
        m.Enabled = false;
        host.Step(60);
        Assert.Equal(0, m.Calls);
    }

    [Fact]
    public void AFailingReceiverIsReportedAndTheOthersStillHear()
    {
        using var host = Build(Controller(true, (0.5f, "Explode")), out var a, out var l, out _);
        host.Step(60);
        // Two passes give two deliveries and two reports, so a failure neither drops the event
        // from later passes nor stops the animator, which is still in "Run".
        Assert.Equal(2, l.Heard.Count);
        Assert.Equal(2, host.Log.Count("Monster on 'Thing' failed in animation event 'Explode': InvalidOperationException: boom"));
        Assert.Equal("Run", a.CurrentStateName);
    }

    [Theory]
    [InlineData("Nobody")]
    [InlineData("ToString")]      // every object has it; it is not an operation for events
    [InlineData("StopAllRoutines")] // every component has it
    public void AnEventNobodyHearsIsReportedOnce(string name)
    {
        var c = Controller(true, (0.5f, name));
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Alone").With(out a, x => x.Controller = c));
        // The event comes round four times in these two seconds, yet the warning is logged once.
        // The object carries no component that declares a method for it.
        host.Step(120);
        Assert.Equal(1, host.Log.Count($"Animator on 'Alone': animation event '{name}' has no receiver on the object"));
    }

    [Fact]
    public void AHandlerBoundInTheClipIsCalledWithTheAnimator()
    {
        var seen = new List<string>();
        // AddEvent returns the clip, so it can be chained. The handler gets the animator that is
        // playing, which lets one clip serve several objects.
        var clip = new AnimationClip("door", 1f, false, null).AddEvent(0.5f, "Creak", an => seen.Add(an.Object.Name));
        var c = new AnimatorController("Door");
        c.AddState("Open", clip);
        using var host = HeadlessHost.Build(w => w.Object("Door").With<Animator>(x => x.Controller = c));
        host.Step(90);
        Assert.Equal(new[] { "Door" }, seen);
    }

    [Fact]
    public void AnEventThatPlaysAnotherStateTakesEffectAtOnce()
    {
        var c = new AnimatorController("Scare");
        c.AddState("Wait", new AnimationClip("wait", 0.5f, false, null).AddEvent(1f, "Go", an => an.Play("Scream")));
        c.AddState("Scream", AnimationClip.Empty("scream"));
        Animator a = null!;
        using var host = HeadlessHost.Build(w => w.Object("Scare").With(out a, x => x.Controller = c));
        // The wait ends 30 frames after the first one, which leaves about nine of the 40 frames
        // for "Scream". The range checked below allows a frame either way around 0.15.
        host.Step(40);
        Assert.Equal("Scream", a.CurrentStateName);
        Assert.InRange(a.NormalizedTime, 0.1f, 0.2f);
    }
}
