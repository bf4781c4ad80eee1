/*
 * Checks when components are prepared and created, both for a scene being loaded and for one
 * already in play. Preparer writes its two callbacks into a journal list that the test hands it,
 * so the order of entries is the order of calls. The journal must be set before the component
 * joins the world, through the With callback or an object initialiser, or its first entries would
 * land in a list nobody reads.
 */
namespace Mina.Tests.Core;

public class PrepareTests
{
    /// <summary>Notes its preparation and creation; may add a component of its own while preparing, or fail.</summary>
    private sealed class Preparer : Component
    {
        public List<string> Journal = new();
        public string Label = "p";
        public bool AddsHelper, Fails;

        protected override void OnPrepare()
        {
            // Noted before the throw, so a failing preparation still leaves its entry.
            Journal.Add($"{Label}.prepared");
            if (Fails) throw new InvalidOperationException("no room");
            // The helper shares the journal but leaves AddsHelper false, so the chain ends after
            // one: p adds p+, and p+ adds nothing.
            if (AddsHelper) Object.AddComponent(new Preparer { Journal = Journal, Label = Label + "+" });
        }

        protected override void OnCreated() => Journal.Add($"{Label}.created");
    }

    [Theory]
    [InlineData(true, new[] { "p.prepared", "p.created" })]
    [InlineData(false, new[] { "p.prepared" })]
    public void EveryComponentOfALoadedSceneIsPreparedActiveOrNot(bool active, string[] atLoad)
    {
        var journal = new List<string>();
        Preparer p = null!;
        using var host = HeadlessHost.Build(w =>
        {
            var o = w.Object("Thing").With(out p, c => c.Journal = journal);
            if (!active) o.Inactive();
        });
        Assert.Equal(atLoad, journal);

        host.Step(3);
        p.Object.SetActive(true);
        p.Object.SetActive(false);
        p.Object.SetActive(true);
        // Both cases end alike: switching on creates the component if that has not happened yet,
        // and switching on again adds nothing.
        Assert.Equal(new[] { "p.prepared", "p.created" }, journal);
    }

    [Fact]
    public void WhatAPreparationAddsIsPreparedInTheSamePass()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.Build(w => w.Object("Thing").With<Preparer>(c => { c.Journal = journal; c.AddsHelper = true; }).Inactive());
        Assert.Equal(new[] { "p.prepared", "p+.prepared" }, journal);
    }

    [Fact]
    public void AComponentAddedInPlayIsPreparedBeforeItIsCreated()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.Build(w => w.Object("Thing"));
        host.Step(2);
        host.World.Find("Thing")!.AddComponent(new Preparer { Journal = journal });
        Assert.Equal(new[] { "p.prepared", "p.created" }, journal);
    }

    [Fact]
    public void AFailingPreparationIsLoggedAndTheSceneStillWakes()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Broken").With<Preparer>(c => { c.Journal = journal; c.Label = "a"; c.Fails = true; });
            w.Object("Fine").With<Preparer>(c => { c.Journal = journal; c.Label = "b"; });
        });
        // Both preparations come before either creation, and the component whose preparation threw
        // is created all the same.
        Assert.Equal(new[] { "a.prepared", "b.prepared", "a.created", "b.created" }, journal);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Preparer on 'Broken' failed in Prepare"));
    }
}
