/*
 * Checks which object the UI finds under a pointer and which press, drag and hover events that
 * object, or a handler above it, then receives. The tests build a small canvas in a headless
 * world, placing boxes by x, y, width and height in the same pixels the pointer uses, and then
 * drive the mouse or scripted touches step by step. PointerLog components on the boxes record what
 * they hear as text such as "down:-1": the event, then the pointer, which is -1 for the mouse and
 * the finger's number for a touch. Tests compare those records in order or ask the world's Ui
 * directly with Raycast and its hover properties. The last two measure memory instead and demand
 * that layout and routing allocate nothing.
 */
namespace Mina.Tests.Ui;

public class PointerRoutingTests
{
    /// <summary>
    /// The two boxes overlap at (150, 150), so the group's flag alone decides which of them hears
    /// the click.
    /// </summary>
    [Theory]
    [InlineData(true, "overlay")]
    [InlineData(false, "button")]
    public void AGroupThatDoesNotBlockLetsThePointerThrough(bool blocks, string receiver)
    {
        // The build callback assigns these through With's out argument, so they hold a log only
        // once Build has returned.
        PointerLog? under = null, over = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Button", 100, 100, 200, 100).With<PointerLog>(out under);
            // A later sibling, drawn on top and covering the button.
            var overlay = UiFixture.Box(c, "Overlay", 0, 0, 640, 360).With<PointerLog>(out over);
            overlay.AddComponent(new CanvasGroup { BlocksPointer = blocks });
        });
        host.Click(150, 150);
        var (hit, missed) = receiver == "overlay" ? (over!, under!) : (under!, over!);
        // Hover entries are left out, since only the order of the press matters here. The whole
        // remaining list is compared, so a doubled or missing event fails as well.
        Assert.Equal(new[] { "down:-1", "up:-1", "click:-1" }, hit.Events.Where(e => !e.StartsWith("enter") && !e.StartsWith("exit")));
        Assert.DoesNotContain(missed.Events, e => e.StartsWith("down"));
    }

    /// <summary>
    /// The flag sits on the topmost object of the group alone. Panel and Deep both lie under (50,
    /// 50) and carry no group of their own, so the click reaches Under only if the flag holds for
    /// descendants at any depth.
    /// </summary>
    [Fact]
    public void AGroupThatDoesNotBlockLetsThePointerThroughEveryChild()
    {
        PointerLog? under = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Under", 0, 0, 1280, 720).With<PointerLog>(out under);
            var hud = c.UiFill("Hud").With<CanvasGroup>(g => g.BlocksPointer = false);
            var inner = UiFixture.Box(hud, "Panel", 0, 0, 600, 600);
            UiFixture.Box(inner, "Deep", 0, 0, 100, 100);
        });
        host.Click(50, 50);
        Assert.Contains("click:-1", under!.Events);
        // Hover must follow the same rule as clicks: the HUD's children may not count as hovered
        // either.
        Assert.Equal("Under", host.World.Ui.HoveredObject?.Name);
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameTarget()
    {
        PointerLog? a = null, b = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "A", 0, 0, 100, 100).With<PointerLog>(out a);
            UiFixture.Box(c, "B", 200, 0, 100, 100).With<PointerLog>(out b);
        });
        // Down on A, up on B: A hears down and up (wherever the pointer went), nobody clicks.
        host.Press(50, 50);
        host.MoveTo(250, 50);
        host.Lift();
        // The pointer moved while pressed, so drag and hover entries may stand in this log too;
        // IsPress drops them.
        Assert.Equal(new[] { "down:-1", "up:-1" }, a!.Events.Where(IsPress));
        Assert.DoesNotContain(b!.Events, IsPress);

        // Down on A, wander off and come back before the release: a click.
        a.Events.Clear();
        // The log was cleared first, so the list below belongs to this second press alone. The
        // release at (60, 60) differs from the press point but is still on A, and that is enough
        // for a click.
        host.Press(50, 50);
        host.MoveTo(250, 50);
        host.MoveTo(60, 60);
        host.Lift();
        Assert.Equal(new[] { "down:-1", "up:-1", "click:-1" }, a.Events.Where(IsPress));
    }

    /// <summary>
    /// Keeps the down, up and click entries of any pointer and drops hover and drag entries, so a
    /// test about presses does not depend on how the pointer travelled.
    /// </summary>
    private static bool IsPress(string e) => e.StartsWith("down") || e.StartsWith("up") || e.StartsWith("click");

    [Fact]
    public void DragsGoToThePressedTargetWithTheirMovement()
    {
        PointerLog? stick = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Stick", 0, 400, 300, 300).With<PointerLog>(out stick);
        });
        host.Press(100, 500);
        host.Step(); // held still: no drag
        host.MoveTo(130, 480);
        host.MoveTo(900, 100); // far outside: still the stick's drag
        host.Lift();
        var ev = stick!.Events.Where(e => !e.StartsWith("enter") && !e.StartsWith("exit")).ToList();
        // The release at (900, 100) lies outside the stick, so there is no click, yet up and end
        // still go to the stick because it took the press.
        Assert.Equal(new[] { "down:-1", "begin:-1", "drag:-1", "drag:-1", "up:-1", "end:-1" }, ev);
        // Pairs each data record with the event text at the same index, which relies on PointerLog
        // adding to both lists together. Filtering Events first would shift the indices.
        var drags = stick.Data.Where((_, i) => stick.Events[i].StartsWith("drag")).ToList();
        Assert.Equal(new Vector2(30, -20), drags[0].Delta);
        Assert.Equal(new Vector2(130, 480), drags[0].Position);
        // The press position stays where the button went down, however many drags follow.
        Assert.Equal(new Vector2(100, 500), drags[1].PressPosition);
        // The movement counts from the previous position, not from the press: 900 - 130 = 770 and
        // 100 - 480 = -380.
        Assert.Equal(new Vector2(770, -380), drags[1].Delta);
    }

    [Fact]
    public void EachTouchIsAPointerOfItsOwn()
    {
        PointerLog? left = null, right = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Left", 0, 0, 640, 720).With<PointerLog>(out left);
            UiFixture.Box(c, "Right", 640, 0, 640, 720).With<PointerLog>(out right);
        });
        // The fingers have unlike, non-consecutive numbers, so events credited to the wrong touch
        // show up in the logs.
        host.Input.TouchDown(3, 100, 100);
        host.Step();
        host.Input.TouchDown(7, 1000, 100);
        host.Step();
        host.Input.TouchMove(3, 110, 120).TouchMove(7, 1000, 100); // only finger 3 moves
        host.Step();
        host.Input.TouchUp(3);
        host.Step();
        host.Input.TouchUp(7);
        host.Step();
        // The mouse rests over the right half meanwhile; only its hover shows there.
        Assert.Equal(new[] { "down:3", "begin:3", "drag:3", "up:3", "click:3", "end:3" }, left!.Events);
        // Finger 7 was given its old position again, so it has no begin, drag or end. The filter
        // removes the mouse's entries.
        Assert.Equal(new[] { "down:7", "up:7", "click:7" }, right!.Events.Where(e => !e.EndsWith(":-1")));
        // Entry 2 is the drag, after down and begin: (110, 120) - (100, 100) = (10, 20).
        Assert.Equal(new Vector2(10, 20), left.Data[2].Delta);
    }

    [Theory]
    [InlineData(0, 5, "High")]   // the canvas with the higher sort order is on top
    [InlineData(5, 0, "Low")]
    [InlineData(2, 2, "High")]   // equal: the one made later
    public void HigherSortOrderIsOnTop(int low, int high, string expected)
    {
        using var host = HeadlessHost.Build(w =>
        {
            UiFixture.Box(w.Canvas("LowCanvas", low), "Low", 0, 0, 500, 500).With<PointerLog>();
            UiFixture.Box(w.Canvas("HighCanvas", high), "High", 0, 0, 500, 500).With<PointerLog>();
        });
        host.Click(10, 10);
        // The direct query and the routed click are checked separately, so both must agree on
        // which canvas is on top.
        Assert.Equal(expected, host.World.Ui.Raycast(new Vector2(10, 10))!.Name);
        var hit = host.World.Find(expected)!.GetComponent<PointerLog>()!;
        Assert.Contains("click:-1", hit.Events);
    }

    [Fact]
    public void LaterSiblingsAreOnTopAndChildrenOverTheirParent()
    {
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            var first = UiFixture.Box(c, "First", 0, 0, 400, 400);
            UiFixture.Box(first, "FirstChild", 0, 0, 100, 100);
            UiFixture.Box(c, "Second", 200, 200, 400, 400);
        });
        // A step runs before the queries so that they meet a world that has already been through a
        // frame.
        host.Step();
        var ui = host.World.Ui;
        // (50, 50) lies in First and its child, (150, 150) in First alone, (250, 250) in First and
        // Second, and (1000, 700) in no box. None of the boxes has a handler, so Raycast answers
        // with what is drawn there, not with what listens.
        Assert.Equal("FirstChild", ui.Raycast(new Vector2(50, 50))!.Name);
        Assert.Equal("First", ui.Raycast(new Vector2(150, 150))!.Name);
        Assert.Equal("Second", ui.Raycast(new Vector2(250, 250))!.Name);
        Assert.Null(ui.Raycast(new Vector2(1000, 700)));
    }

    [Fact]
    public void APressOnAPlainGraphicBubblesToTheNearestHandlerAbove()
    {
        PointerLog? panel = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            var p = UiFixture.Box(c, "Panel", 0, 0, 400, 400).With<PointerLog>(out panel);
            var mid = p.UiFill("Group"); // no graphic, no handler
            UiFixture.Box(mid, "Icon", 10, 10, 50, 50);
        });
        // The click lands on Icon, which covers 10 to 60 on both axes. Neither Icon nor Group
        // handles it, so it has to climb two levels to reach Panel.
        host.Click(20, 20);
        Assert.Equal(new[] { "down:-1", "up:-1", "click:-1" }, panel!.Events.Where(IsPress));
    }

    /// <summary>
    /// Each case switches off one thing on the front box or its canvas. The front canvas sorts
    /// above the back one and its box covers (100, 100), so without the switch the back box would
    /// not hear the click.
    /// </summary>
    [Theory]
    [InlineData("raycast-off")]
    [InlineData("graphic-off")]
    [InlineData("object-off")]
    [InlineData("canvas-input-off")]
    [InlineData("canvas-off")]
    public void WhatCannotBeHitLetsThePointerThrough(string how)
    {
        PointerLog? back = null;
        using var host = HeadlessHost.Build(w =>
        {
            UiFixture.Box(w.Canvas("Back", 0), "Back", 0, 0, 1280, 720).With<PointerLog>(out back);
            var front = w.Canvas("FrontCanvas", 1);
            var box = UiFixture.Box(front, "Front", 0, 0, 400, 400).With<PointerLog>();
            switch (how)
            {
                case "raycast-off": box.GetComponent<Image>()!.RaycastTarget = false; break;
                case "graphic-off": box.GetComponent<Image>()!.Enabled = false; break;
                case "object-off": box.SetActive(false); break;
                case "canvas-off": front.GetComponent<Canvas>()!.Enabled = false; break;
            }
        });
        // This case has no branch in the switch above; it is applied to the finished world, before
        // the click.
        if (how == "canvas-input-off") host.World.Find("FrontCanvas")!.GetComponent<CanvasPointerInput>()!.Enabled = false;
        host.Click(100, 100);
        Assert.Contains("click:-1", back!.Events);
    }

    [Fact]
    public void ALockedPointerDoesNotReachTheUi()
    {
        PointerLog? box = null;
        using var host = HeadlessHost.Build(w => UiFixture.Box(UiFixture.Canvas(w), "Box", 0, 0, 1280, 720).With<PointerLog>(out box));
        host.World.Input.PointerLocked = true;
        host.Click(640, 360);
        // The list is checked unfiltered: a locked pointer must not even cause hover entries.
        Assert.Empty(box!.Events);
        Assert.False(host.World.Ui.IsPointerOverUi);

        host.World.Input.PointerLocked = false;
        // Moving without pressing comes first, so the check below rests on hover alone.
        host.MoveTo(640, 360);
        Assert.True(host.World.Ui.IsPointerOverUi);
        host.Click(640, 360);
        Assert.Contains("click:-1", box.Events);
    }

    [Fact]
    public void HoverEntersAndLeavesTheChainUnderTheMouse()
    {
        PointerLog? outer = null, inner = null;
        using var host = HeadlessHost.Build(w =>
        {
            var o = UiFixture.Box(UiFixture.Canvas(w), "Outer", 0, 0, 400, 400).With<PointerLog>(out outer);
            UiFixture.Box(o, "Inner", 0, 0, 100, 100).With<PointerLog>(out inner);
        });
        // Starts outside both boxes, so that the first enter comes from a move made by this test.
        host.MoveTo(1000, 600);
        host.MoveTo(200, 200); // over the outer box only
        host.MoveTo(50, 50);   // over the inner box, still inside the outer
        host.MoveTo(1000, 600);
        // One enter and one exit, although the pointer passed onto Inner in between: entering a
        // child does not leave its parent.
        Assert.Equal(new[] { "enter:-1", "exit:-1" }, outer!.Events);
        Assert.Equal(new[] { "enter:-1", "exit:-1" }, inner!.Events);
    }

    [Fact]
    public void AWidgetDestroyedWhilePressedGetsNothingMoreAndTheGameGoesOn()
    {
        PointerLog? box = null;
        using var host = HeadlessHost.Build(w => UiFixture.Box(UiFixture.Canvas(w), "Box", 0, 0, 400, 400).With<PointerLog>(out box));
        host.Press(10, 10);
        // Destroyed between press and release, while the UI still has it as the pressed target.
        // The log object stays readable afterwards, so the test can see that neither up nor click
        // arrived.
        host.World.Destroy(box!.Object);
        host.Step();
        host.MoveTo(20, 20);
        host.Lift();
        Assert.Equal(new[] { "down:-1" }, box.Events.Where(IsPress));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void InputHeldBackEndsAPressWithoutAClick()
    {
        PointerLog? box = null, finger = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Box", 0, 0, 400, 400).With<PointerLog>(out box);
            UiFixture.Box(c, "Pad", 800, 0, 400, 400).With<PointerLog>(out finger);
        });
        host.Press(10, 10);
        host.Input.TouchDown(2, 900, 100);
        host.Step();
        host.World.Input.HeldBack = true; // a full-screen ad came up over the widgets
        // The hold must last for a step, so that the UI sees it and ends both presses.
        host.Step();
        host.World.Input.HeldBack = false;
        host.Lift();
        host.Input.TouchUp(2);
        host.Step();
        // A single up in each list shows that the real release, after the hold is lifted, is not
        // delivered a second time.
        Assert.Equal(new[] { "down:-1", "up:-1" }, box!.Events.Where(IsPress));
        Assert.Equal(new[] { "down:2", "up:2" }, finger!.Events.Where(IsPress));
    }

    /// <summary>
    /// Throws on every press, to stand beside a working handler on the same object.
    /// </summary>
    private sealed class Exploding : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersOnTheObjectStillHearTheEvent()
    {
        PointerLog? log = null;
        // Exploding is added before the log, so the failure comes from the component that was
        // added first.
        using var host = HeadlessHost.Build(w => UiFixture.Box(UiFixture.Canvas(w), "Box", 0, 0, 400, 400).With<Exploding>().With<PointerLog>(out log));
        host.Click(10, 10);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Exploding on 'Box' failed in PointerDown: InvalidOperationException: boom");
        Assert.Contains("down:-1", log!.Events);
        Assert.Contains("click:-1", log.Events);
    }

    [Fact]
    public void LayoutAndRoutingAllocateNothingOnceRunning()
    {
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            c.AddComponent(new CanvasGroup { Alpha = 0.8f });
            for (int i = 0; i < 20; i++)
            {
                var b = UiFixture.Box(c, $"B{i}", i * 50, 100, 40, 40);
                b.AddComponent<Button>();
                b.Label("T", "x", UiAnchor.Center, Vector2.Zero, new Vector2(30, 30));
            }
            c.Slider("S", UiAnchor.Center, Vector2.Zero, new Vector2(300, 30), 0, 1, 0.5f, out _);
        });
        // (120, 120) lies on button B2, which spans 100 to 140 on both axes, so routing has a
        // hovered widget to deal with in every round.
        host.Input.PointerAt(120, 120);
        host.Step(5);
        var ui = host.World.Ui;
        // One call outside the measurement, so that first-use costs are not counted.
        ui.RouteInput();
        // Several rounds: the runtime itself may allocate once while it recompiles hot code
        // (other tests keep it busy), but anything the UI allocates shows in every round.
        var rounds = new List<long>();
        for (int r = 0; r < 5; r++)
        {
            rounds.Add(SteadyAllocation.Once(() => { for (int i = 0; i < 200; i++) ui.RouteInput(); }));
            // One clean round proves the point, so the loop stops there. The check below looks at
            // the last round only: it fails when all five rounds allocated.
            if (rounds[^1] == 0) break;
        }
        Assert.True(rounds[^1] == 0, $"bytes allocated per round of 200 frames: {string.Join(", ", rounds)}");
    }
    [Fact]
    public void A_panel_hidden_since_the_load_shows_for_the_first_time_without_allocating()
    {
        // Each panel is bigger and deeper than the one before, so showing it would outgrow
        // whatever room the layout and the hover chain had taken for the panels before it.
        var panels = new List<SceneObject>();
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            UiFixture.Box(c, "Backdrop", 0, 0, 1280, 720);
            for (int r = 0; r < 5; r++)
            {
                var panel = c.UiFill("Panel " + r).Inactive();
                var link = panel;
                // Nested boxes, all under the pointer at (100, 100), so the hover chain grows with
                // each panel: 2, 5, 8, 11, then 14 links.
                for (int d = 0; d < 2 + 3 * r; d++) link = UiFixture.Box(link, "Link " + d, 0, 0, 400, 400);
                // Tiles away from the pointer, which add to the layout only: 4, 8, 16, 32, then 64
                // of them, 16 to a row. Tile 17, for example, lies at (620, 420).
                for (int i = 0; i < 4 << r; i++) UiFixture.Box(panel, "Tile " + i, 600 + i % 16 * 20, 400 + i / 16 * 20, 16, 16);
                panels.Add(panel);
            }
        });
        host.Input.PointerAt(100, 100);
        host.Step(3);
        var ui = host.World.Ui;
        int shown = 0;
        // Shows a panel that has never been shown, routes once, then hides it and routes again so
        // that the hover chain is emptied before the next. Every call uses up one of the five
        // panels, and a sixth would run past the end of the list.
        void ShowNext()
        {
            var p = panels[shown++];
            p.SetActive(true);
            ui.RouteInput();
            p.SetActive(false);
            ui.RouteInput();
        }
        // The smallest panel goes first, unmeasured, to take the one-time costs of running this
        // path.
        ShowNext();
        Assert.Equal(0, SteadyAllocation.Bytes(ShowNext));
        // Makes sure the measurement really showed a further panel; otherwise zero bytes would
        // mean nothing.
        Assert.True(shown > 1);
    }
}
