/*
 * Exercises buttons, sliders, dropdowns and canvas groups, mostly inside a headless host. A test
 * builds a small canvas, places the pointer and steps frames through the UiFixture helpers, then
 * reads widget state, reported events, log entries or the list of drawn items. Tests that need no
 * pointer or canvas create the component alone and set its properties directly. Listeners are
 * attached once the host is built, so the recorded calls come from the test's own actions. Pointer
 * positions are window pixels, which equal canvas units here.
 */
namespace Mina.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void ListenersRunInOrderAndCanBeRemoved()
    {
        // The variable is filled by the out argument inside the build callback. The compiler can't
        // see that the callback has run, hence the nullable type here and the "!" at the first
        // use.
        Button? button = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Button("Go", "Go", UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 60), out button));
        var calls = new List<string>();
        // Both delegates are kept in variables because RemoveListener has to be given the same one
        // that was added.
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        // The scene listener is also the first one added, so the expected order is simply the
        // order of adding.
        button!.OnClick.AddSceneListener(() => calls.Add("scene"));
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(b);
        // The button covers 200×60 from the window's top left corner, so this is its centre.
        host.Click(100, 30);
        Assert.Equal(new[] { "scene", "a", "b" }, calls);

        calls.Clear();
        button.OnClick.RemoveListener(a);
        host.Click(100, 30);
        Assert.Equal(new[] { "scene", "b" }, calls);

        // Remove-all clears what code added; the scene's wiring stays.
        calls.Clear();
        button.OnClick.RemoveAllListeners();
        host.Click(100, 30);
        Assert.Equal(new[] { "scene" }, calls);
    }

    [Fact]
    public void AFailingClickListenerIsLoggedAndTheRestRunAndTheGameGoesOn()
    {
        Button? button = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Button("Go", "Go", UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 60), out button));
        int after = 0;
        button!.OnClick.AddListener(() => throw new InvalidOperationException("no scene"));
        button.OnClick.AddListener(() => after++);
        host.Click(100, 30);
        host.Click(100, 30);
        Assert.Equal(2, after);
        // Two entries for two clicks show that a listener that throws stays attached and is
        // reported each time. The text is compared whole, including the object's name and the
        // exception type.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Error &&
            e.Text == "Button on 'Go': a click listener failed: InvalidOperationException: no scene"));
        // The further frames must run without an exception reaching the test.
        host.Step(10);
    }

    [Fact]
    public void AListenerThatRemovesItselfDoesNotDisturbTheOthersThisTime()
    {
        var button = new Button();
        var calls = new List<int>();
        Action? first = null;
        // The variable is declared before the lambda so that the lambda can name itself. Removal
        // happens while Invoke is still running: the first call must reach both listeners, the
        // second only the one that is left, giving 1, 2, 2.
        first = () => { calls.Add(1); button.OnClick.RemoveListener(first!); };
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add(2));
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(new[] { 1, 2, 2 }, calls);
    }

    /// <summary>
    /// The button can be switched off by its own flag or by a group on its parent; both must give
    /// the same result.
    /// </summary>
    [Theory]
    [InlineData("button-off")]
    [InlineData("group-off")]
    public void ANonInteractableButtonDoesNotClick(string how)
    {
        Button? button = null;
        using var host = HeadlessHost.Build(w =>
        {
            var panel = UiFixture.Canvas(w).UiFill("Panel");
            panel.Button("Go", "Go", UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 60), out button);
            if (how == "button-off") button.Interactable = false;
            else panel.AddComponent(new CanvasGroup { Interactable = false });
        });
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        host.Click(100, 30);
        // Calls the button directly, without the pointer, so blocking pointer hits alone would not
        // be enough to keep the count at zero.
        button.Click();
        Assert.Equal(0, clicks);
        // In the group case the button's own flag was never changed, so the state has to take the
        // parent's group into account.
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void TintFollowsHoverAndPress()
    {
        Button? button = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Button("Go", "Go", UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 60), out button));
        var g = button!.TargetGraphic!;
        // Starts well outside the button, so that the normal tint is seen before any hover.
        host.MoveTo(900, 600);
        Assert.Equal(button.NormalColor, g.Tint);
        host.MoveTo(100, 30);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(button.HighlightedColor, g.Tint);
        host.Press(100, 30);
        Assert.Equal(button.PressedColor, g.Tint);
        host.Lift();
        // After the release the pointer is still over the button, so it has to leave before the
        // normal tint can be expected.
        host.MoveTo(900, 600);
        Assert.Equal(button.NormalColor, g.Tint);
        // The graphic's own colour is never touched.
        Assert.Equal(UiBuilder.WidgetColor, g.Color);
    }
}

public class SliderTests
{
    /// <summary>
    /// Reversed bounds act as the range between the smaller and the larger: with 10 and 0, an input
    /// of 4 stays and 12 becomes 10. Equal bounds leave one possible value. The whole-number case
    /// 7.5 gives 8 under both round-half-up and round-half-to-even, so it does not tell the two
    /// apart.
    /// </summary>
    [Theory]
    //  min  max  whole  input  expected
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 20f, false, 7.5f, 7.5f)]
    [InlineData(0f, 20f, true, 7.5f, 8f)]
    [InlineData(0f, 20f, true, 7.4f, 7f)]
    [InlineData(5f, 30f, false, 1f, 5f)]
    [InlineData(10f, 0f, false, 4f, 4f)]   // bounds given the wrong way round still hold the value
    [InlineData(10f, 0f, false, 12f, 10f)]
    [InlineData(3f, 3f, false, 9f, 3f)]
    public void ValueStaysInRange(float min, float max, bool whole, float input, float expected)
    {
        // Initialisers run in the order written, so the maximum is in place before the minimum is
        // set.
        var s = new Slider { MaxValue = max, MinValue = min, WholeNumbers = whole };
        s.Value = input;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void EveryChangeOfValueIsReportedOnce()
    {
        var s = new Slider { MaxValue = 20 };
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 3;
        s.Value = 3;           // no change
        s.Value = 50;          // clamped to 20
        // Leaves no entry in the list. The value is still above 5 afterwards, so lowering the
        // maximum next must report 5.
        s.SetValueWithoutNotify(10);
        s.MaxValue = 5;        // the value is pushed inside and that is a change
        s.MinValue = 0;        // no change
        // Half of the range 0 to 5, reported as the plain value 2.5 and not as the fraction.
        s.NormalizedValue = 0.5f;
        Assert.Equal(new[] { 3f, 20f, 5f, 2.5f }, seen);
    }

    [Fact]
    public void NotANumberIsRefusedWithAWarning()
    {
        Slider? slider = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Slider("Sens", UiAnchor.Center, Vector2.Zero, new Vector2(400, 40), 0, 20, 1, out slider));
        int events = 0;
        slider!.OnValueChanged.AddListener(_ => events++);
        // NaN compares false with every number, so clamping by comparison would let it through; it
        // needs a check of its own.
        slider.Value = float.NaN;
        slider.MaxValue = float.PositiveInfinity;
        // The value keeps the 1 it was built with and the maximum its 20. No event may be raised,
        // since nothing changed.
        Assert.Equal(1, slider.Value);
        Assert.Equal(20, slider.MaxValue);
        Assert.Equal(0, events);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Slider on 'Sens': Value NaN is not a number; ignored");
    }

    [Fact]
    public void PressingAndDraggingAlongTheTrackSetsTheValue()
    {
        Slider? slider = null;
        // Centred in a 1280×720 window, the slider spans x 420 to 860 and y 340 to 380. It starts
        // at 0, so the first press below is already a change.
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Slider("Sens", UiAnchor.Center, Vector2.Zero, new Vector2(440, 40), 0, 20, 0, out slider));
        var seen = new List<float>();
        slider!.OnValueChanged.AddListener(seen.Add);
        // The handle travels over the middle 420 px (half the height kept free at each end): 430 to 850.
        host.Press(430 + 105, 360);
        // 105 of the 420 pixels is a quarter of the way, and a quarter of 20 is 5. The next
        // position, 315, is three quarters and gives 15.
        Assert.Equal(5, slider.Value, 3);
        host.MoveTo(430 + 315, 365);
        Assert.Equal(15, slider.Value, 3);
        host.MoveTo(2000, 360);  // past the end: the maximum
        // The pointer is now far outside the slider, and even outside the window, yet the drag
        // still drives the value, held at the maximum.
        Assert.Equal(20, slider.Value, 3);
        host.Lift();
        // One event for each new value; the release adds none. Rounding hides the small float
        // errors of turning pixels into values.
        Assert.Equal(new[] { 5f, 15f, 20f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void TheFillAndHandleShowTheValue()
    {
        Slider? slider = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Slider("S", UiAnchor.Center, Vector2.Zero, new Vector2(440, 40), 0, 10, 2.5f, out slider));
        // The fill shows the value through its right anchor: 2.5 of 10 is 0.25 of the width, at
        // full height.
        Assert.Equal(new Vector2(0.25f, 1), slider!.FillRect!.AnchorMax);
        var handle = slider.HandleRect!.GetScreenRect();
        Assert.Equal(430 + 0.25f * 420, handle.Center.X, 2);
        slider.Value = 10;
        // No frame is stepped after the change, so setting the value must move the handle at once.
        Assert.Equal(850, slider.HandleRect.GetScreenRect().Center.X, 2);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        Slider? slider = null;
        using var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Slider("S", UiAnchor.Center, Vector2.Zero, new Vector2(440, 40), 0, 1, 0.5f, out slider));
        slider!.Interactable = false;
        // The press is at the minimum end and the move goes to the maximum end, so a slider that
        // reacted to the drag would not still read 0.5.
        host.Press(430, 360);
        host.MoveTo(850, 360);
        host.Lift();
        Assert.Equal(0.5f, slider.Value);
    }
}

public class DropdownTests
{
    /// <summary>
    /// Places the dropdown over x 100 to 400 and y 100 to 140, which is why the tests click its
    /// centre at (250, 120). The caller owns the returned host and must dispose of it. The local
    /// variable is needed because a lambda can't capture an out parameter.
    /// </summary>
    private static HeadlessHost Build(out Dropdown dropdown, params string[] options)
    {
        Dropdown? d = null;
        var host = HeadlessHost.Build(w => UiFixture.Canvas(w).Dropdown("Type", UiAnchor.TopLeft, new Vector2(100, -100), new Vector2(300, 40), options, out d));
        dropdown = d!;
        return host;
    }

    [Fact]
    public void OptionsCanBeClearedAndRefilled()
    {
        using var host = Build(out var d, "A", "B", "C");
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        d.Value = 2;
        // Clearing takes the selection from 2 back to 0 without an event: the recorded values at
        // the end hold only 2 and 1.
        d.ClearOptions();
        Assert.Empty(d.Options);
        Assert.Equal(0, d.Value);
        d.Value = 1;                 // nothing to choose from: ignored
        Assert.Equal(0, d.Value);
        d.AddOptions("Mobile", "KeyboardMouse");
        d.Value = 1;
        Assert.Equal(new[] { "Mobile", "KeyboardMouse" }, d.Options);
        // The caption must follow the refilled options and not keep a text from the cleared ones.
        Assert.Equal("KeyboardMouse", d.CaptionText!.Text);
        Assert.Equal(new[] { 2, 1 }, seen);
    }

    /// <summary>
    /// An index outside the options is moved to the nearest valid one: with three options 7 becomes
    /// 2 and -4 becomes 0. The caption has to show the option actually selected.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-4, 0)]
    public void SelectedIndexStaysWithinTheOptions(int set, int expected)
    {
        using var host = Build(out var d, "A", "B", "C");
        d.Value = set;
        Assert.Equal(expected, d.Value);
        Assert.Equal(new[] { "A", "B", "C" }[expected], d.CaptionText!.Text);
    }

    [Fact]
    public void AClickOpensTheListAndChoosingAnItemSelectsItAndClosesIt()
    {
        using var host = Build(out var d, "Mobile", "KeyboardMouse", "Gamepad");
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        host.Click(250, 120);
        Assert.True(d.IsExpanded);
        host.Step();
        // The list opens under the dropdown (which spans y 100–140), one 40-unit item after another.
        var item = host.World.Ui.Raycast(new Vector2(250, 140 + 3 + 40 + 20));
        // The point is y 203: the dropdown's bottom at 140, a gap of 3, the first item's 40, then
        // half of the second item. Item names count from zero, so "Item 1" is the second option.
        Assert.NotNull(item);
        Assert.StartsWith("Item 1", item!.Name);
        host.Click(250, 140 + 3 + 40 + 20);
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal("KeyboardMouse", d.CaptionText!.Text);
        // The dropdown already counts as closed at this point; the list object itself is looked
        // for only after another frame.
        host.Step();
        Assert.Null(host.World.Find("Dropdown List"));
    }

    [Fact]
    public void AClickOutsideTheOpenListClosesItUnchanged()
    {
        using var host = Build(out var d, "A", "B");
        int events = 0;
        d.OnValueChanged.AddListener(_ => events++);
        host.Click(250, 120);
        Assert.True(d.IsExpanded);
        // This point lies outside both the dropdown and its short list, so nothing is chosen and
        // no event may be raised.
        host.Click(1000, 600);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, events);
        // A second click on the dropdown itself while open also closes it.
        host.Click(250, 120);
        host.Click(250, 120);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void TheListIsDrawnOverEveryOtherCanvas()
    {
        using var host = Build(out var d, "A", "B");
        // The cover has a high sort order but starts at y 300, so it leaves the dropdown itself
        // free to be clicked.
        UiFixture.Box(host.World.Canvas("Top", 500), "Cover", 0, 300, 1280, 420);
        host.Click(250, 120);
        host.Step();
        var ui = host.World.Ui;
        // The last canvas in the list is the one drawn on top, so the opened list has to come
        // after the canvas with order 500.
        Assert.Equal("Dropdown List", ui.Canvases[^1].Object.Name);
        // "B" is not the selected option, so this label can't be the caption and must come from
        // the opened list.
        Assert.Contains(ui.Items, i => i.Graphic is TextLabel { Text: "B" });
    }

    [Fact]
    public void ANonInteractableDropdownDoesNotOpen()
    {
        using var host = Build(out var d, "A", "B");
        d.Interactable = false;
        host.Click(250, 120);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void SwitchingTheDropdownOffClosesItsList()
    {
        using var host = Build(out var d, "A", "B");
        host.Click(250, 120);
        // The list must count as closed at once, before any frame runs; its object is checked for
        // after the next frame.
        d.Object.SetActive(false);
        Assert.False(d.IsExpanded);
        host.Step();
        Assert.Null(host.World.Find("Dropdown List"));
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void GroupAlphasMultiplyDownTheTree()
    {
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            var outer = c.UiFill("Outer").With<CanvasGroup>(g => g.Alpha = 0.5f);
            var inner = UiFixture.Box(outer, "Inner", 0, 0, 10, 10).With<CanvasGroup>(g => g.Alpha = 0.5f);
            UiFixture.Box(inner, "Leaf", 0, 0, 10, 10);
            // Ignoring parent groups drops the outer 0.5 but keeps the group's own alpha, so 0.9
            // is expected and not 0.45.
            UiFixture.Box(outer, "Alone", 0, 0, 10, 10).With<CanvasGroup>(g => { g.Alpha = 0.9f; g.IgnoreParentGroups = true; });
        });
        host.Step();
        float AlphaOf(string name) => host.World.Ui.Items.Single(i => i.Graphic.Object.Name == name).Alpha;
        // The leaf has no group of its own and takes 0.5 × 0.5 from the two above it. The inner
        // box gives the same result because a group also applies to the object it sits on.
        Assert.Equal(0.25f, AlphaOf("Leaf"), 5);
        Assert.Equal(0.25f, AlphaOf("Inner"), 5);
        Assert.Equal(0.9f, AlphaOf("Alone"), 5);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void AlphaIsKeptBetweenZeroAndOne(float set, float expected)
    {
        var g = new CanvasGroup { Alpha = 0.5f };
        // Goes through the getter and the setter: 0.5 + (1.7 - 0.5) asks for 1.7 and must store 1.
        // The float sums are why the result is compared to five decimals.
        g.Alpha += set - 0.5f;
        Assert.Equal(expected, g.Alpha, 5);
    }

    [Fact]
    public void ASwitchedOffGroupHasNoEffect()
    {
        using var host = HeadlessHost.Build(w =>
        {
            var c = UiFixture.Canvas(w);
            var g = c.UiFill("G").With<CanvasGroup>(g => { g.Alpha = 0; g.BlocksPointer = false; });
            UiFixture.Box(g, "Box", 0, 0, 100, 100);
        });
        // Only the component is switched off. The object stays active, so its child is still
        // drawn.
        host.World.Find("G")!.GetComponent<CanvasGroup>()!.Enabled = false;
        host.Step();
        // Single holds because the box is the only thing drawn; the group's object adds no item.
        // Neither the group's zero alpha nor its refusal of the pointer may reach the box.
        var item = host.World.Ui.Items.Single();
        Assert.Equal(1f, item.Alpha);
        Assert.True(item.PointerTarget);
    }
}
