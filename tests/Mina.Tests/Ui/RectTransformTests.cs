/*
 * Checks how UI elements turn anchors, pivot, position and size into a place on the screen, and
 * how screen points turn back into local ones. Layout works in canvas units with y up, while
 * screen rectangles are in pixels with y down from the top left, so many expected values are a
 * flip against the window height of 720. Tests set values on an element and read its rectangle at
 * once, or step the host where a notification or a later frame matters. The default window gives
 * one pixel per unit, and tests that resize it work with the canvas scale.
 */
namespace Mina.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Makes a fresh canvas with one child and writes the raw values, in the order of the columns
    /// in the table below. The position goes in last, once the anchors, pivot and size it relates
    /// to are set.
    /// </summary>
    private static RectTransform Place(World w, float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY)
    {
        var o = w.Canvas("C").Child("E");
        var r = RectTransform.Of(o);
        r.AnchorMin = new Vector2(aminX, aminY);
        r.AnchorMax = new Vector2(amaxX, amaxY);
        r.Pivot = new Vector2(pivX, pivY);
        r.SizeDelta = new Vector2(sdX, sdY);
        r.AnchoredPosition = new Vector2(posX, posY);
        return r;
    }

    // Window 1280×720 with the reference canvas: one unit per pixel, y down on screen.
    [Theory]
    //        anchorMin   anchorMax   pivot      anchoredPos  sizeDelta      screen x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 590, 310, 100, 100)]       // centred
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 200, 50, 10, 20, 200, 50)]                          // top left, pivot top left
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 200, 50, 1070, 660, 200, 50)]                       // bottom right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]                          // stretched over the canvas
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20, 20, 10, 1240, 700)]                    // stretched with a margin
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 30, -100, 60, 50, 630, 1180, 60)]                      // bar along the bottom
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100, 640, 260, 100, 100)]             // pivot bottom left at centre
    public void LaysOutAgainstTheReferenceCanvas(float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY, float x, float y, float width, float height)
    {
        using var host = HeadlessHost.Build(w => { });
        var r = Place(host.World, aminX, aminY, amaxX, amaxY, pivX, pivY, posX, posY, sdX, sdY);
        // Take the bar along the bottom: its width is 1280 − 100 = 1180, centred on 640, so x =
        // 50. Its lower edge is 30 units up, so y = 720 − 30 − 60 = 630.
        var s = r.GetScreenRect();
        Assert.Equal(x, s.X, 3);
        Assert.Equal(y, s.Y, 3);
        Assert.Equal(width, s.Width, 3);
        Assert.Equal(height, s.Height, 3);
        // Reading the position back gives what was written, so working out the layout does not
        // alter it.
        Assert.Equal(new Vector2(posX, posY), r.AnchoredPosition);
    }

    [Theory]
    //  window       mode                                       match  expected scale
    [InlineData(1280, 720, CanvasScaleMode.ScaleWithScreenSize, 0.5f, 1f)]
    [InlineData(2560, 1440, CanvasScaleMode.ScaleWithScreenSize, 0.5f, 2f)]
    [InlineData(1920, 720, CanvasScaleMode.ScaleWithScreenSize, 0f, 1.5f)]
    [InlineData(1920, 720, CanvasScaleMode.ScaleWithScreenSize, 1f, 1f)]
    [InlineData(2560, 720, CanvasScaleMode.ScaleWithScreenSize, 0.5f, 1.41421356f)] // the geometric mean of 2 and 1
    [InlineData(2560, 1440, CanvasScaleMode.ConstantPixelSize, 0.5f, 1f)]
    public void CanvasScaleFollowsTheWindow(int width, int height, CanvasScaleMode mode, float match, float expected)
    {
        // The scale is worked out from the numbers passed in, so the canvas needs no world. A
        // 1920×720 window is 1.5 times the reference width and 1 times its height; match 0 takes
        // the first and match 1 the second.
        var c = new Canvas { ScaleMode = mode, MatchWidthOrHeight = match };
        Assert.Equal(expected, c.ScaleFor(width, height), 4);
    }

    [Fact]
    public void ABiggerWindowScalesTheLayoutAndStretchedElementsFollowIt()
    {
        using var host = HeadlessHost.Build(w => { });
        var w = host.World;
        var canvas = w.Canvas("C");
        var corner = canvas.UiChild("Corner", UiAnchor.TopRight, new Vector2(-10, -10), new Vector2(100, 40));
        var bar = canvas.UiFill("Bar", 20);

        // No step follows the resize, so the rectangles below must be worked out from the new
        // window when asked for. The scale is now 2.
        w.Display.Width = 2560; w.Display.Height = 1440;
        var c = corner.Rect().GetScreenRect();
        // In pixels the 10-unit margin is 20 and the 100×40 size is 200×80, which puts the left
        // edge at 2560 − 20 − 200 = 2340.
        Assert.Equal(new UiRect(2560 - 20 - 200, 20, 200, 80), c);
        Assert.Equal(new Vector2(-10, -10), corner.Rect().AnchoredPosition);
        // Stretched: the canvas is 1280×720 units whatever the window; 20 units inset are 40 pixels.
        Assert.Equal(new UiRect(40, 40, 2560 - 80, 1440 - 80), bar.Rect().GetScreenRect());
        // Size is in canvas units and so ignores the window: 1280 and 720, less 20 on both sides.
        Assert.Equal(new Vector2(1240, 680), bar.Rect().Size);
    }

    [Fact]
    public void AWindowOfAnotherShapeKeepsElementsOnTheirAnchors()
    {
        using var host = HeadlessHost.Build(w => { });
        var w = host.World;
        var canvas = w.Canvas("C");
        canvas.AddComponent<CanvasGroup>(); // unrelated components on the canvas change nothing
        var corner = canvas.UiChild("Corner", UiAnchor.BottomRight, new Vector2(-10, 10), new Vector2(100, 40));
        host.Step();
        w.Display.Width = 1000; w.Display.Height = 1000;
        host.Step();
        // A new canvas has the same default settings as the one under test, so the expected scale
        // is taken from it and not written out as a number.
        float s = new Canvas().ScaleFor(1000, 1000);
        var r = corner.Rect().GetScreenRect();
        // Position and size are checked through the right and bottom edges, since those are what
        // the anchor holds: 10 units in from each, at whatever scale the square window gives.
        Assert.Equal(1000 - 10 * s, r.X + r.Width, 2);
        Assert.Equal(1000 - 10 * s, r.Y + r.Height, 2);
        Assert.Equal(100 * s, r.Width, 2);
    }

    [Fact]
    public void NodeScaleAndNestingCombine()
    {
        using var host = HeadlessHost.Build(w => { });
        var canvas = host.World.Canvas("C");
        var parent = canvas.UiChild("Parent", UiAnchor.Center, Vector2.Zero, new Vector2(400, 200));
        var child = parent.UiChild("Child", UiAnchor.Right, new Vector2(-10, 0), new Vector2(100, 50));
        // Scaled after the child is placed, so the child has to follow its parent. Its 100×50
        // units become 200×100 pixels and its margin of 10 becomes 20, which puts its left edge at
        // 1040 − 20 − 200 = 820.
        parent.Node.LocalScale = new Vector3(2, 2, 1);
        // The parent spans 800×400 pixels about the window centre; the child sits 20 px inside its right edge.
        var r = child.Rect().GetScreenRect();
        Assert.Equal(new UiRect(640 + 400 - 20 - 200, 360 - 50, 200, 100), r);
    }

    [Theory]
    //   point          inside  (a 200×100 element centred on the window, scaled by 1.05 like a pulse)
    [InlineData(640, 360, true)]
    [InlineData(540 - 4, 360, true)]    // 1.05 widens each side by 5 px
    [InlineData(540 - 6, 360, false)]
    [InlineData(740 + 4, 360, true)]
    [InlineData(740 + 6, 360, false)]
    [InlineData(640, 310 - 2, true)]
    [InlineData(640, 410 + 3, false)]
    [InlineData(-1, -1, false)]
    public void ContainsScreenPointFollowsScale(float x, float y, bool inside)
    {
        using var host = HeadlessHost.Build(w => { });
        var e = host.World.Canvas("C").UiChild("E", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
        // Half the width becomes 105 and half the height 52.5, so the element spans x 535–745 and
        // y 307.5–412.5. The rows probe just inside and just outside those edges.
        e.Node.LocalScale = new Vector3(1.05f, 1.05f, 1);
        Assert.Equal(inside, e.Rect().ContainsScreenPoint(new Vector2(x, y)));
    }

    [Theory]
    // A 200×100 stick base centred at (300, 500) on screen: right edge, top edge, top-right corner, centre.
    [InlineData(400, 500, 100, 0)]
    [InlineData(300, 450, 0, 50)]
    [InlineData(400, 450, 100, 50)]
    [InlineData(300, 500, 0, 0)]
    [InlineData(250, 525, -50, -25)]
    public void ScreenPointToLocalPointIsRelativeToThePivotWithYUp(float sx, float sy, float lx, float ly)
    {
        using var host = HeadlessHost.Build(w => { });
        var e = host.World.Canvas("C").UiChild("Base", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(200, 100));
        var r = e.Rect();
        // The pivot moves to the centre while the anchor stays at the bottom left. The position is
        // then the centre's distance from that corner, and 500 down the screen is 220 up.
        r.Pivot = UiAnchor.Center;
        r.AnchoredPosition = new Vector2(300, 720 - 500);
        // The last row shows the flip: (250, 525) is 50 left of the pivot and 25 below it, and so
        // comes out as (−50, −25).
        Assert.True(r.ScreenPointToLocalPoint(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void MovingTheNodeMovesTheElementAndItsAnchoredPosition()
    {
        using var host = HeadlessHost.Build(w => { });
        var e = host.World.Canvas("C").UiChild("E", UiAnchor.BottomLeft, new Vector2(50, 50), new Vector2(100, 100));
        var r = e.Rect();
        var start = e.Node.LocalPosition;
        // Node coordinates also have y up, so the move adds straight to the anchored position: 50
        // + 30 = 80 and 50 − 10 = 40.
        e.Node.LocalPosition = start + new Vector3(30, -10, 0);
        Assert.Equal(new Vector2(80, 40), r.AnchoredPosition);
        // And back through the screen position (the pivot, here the bottom-left corner).
        r.ScreenPosition = new Vector2(100, 600);
        // A screen y of 600 is 120 above the bottom of the 720-pixel window, where the anchor is.
        // The pivot is the lower corner, so the rectangle's top is 100 higher, at 500.
        Assert.Equal(new Vector2(100, 120), r.AnchoredPosition);
        Assert.Equal(new UiRect(100, 500, 100, 100), r.GetScreenRect());
    }

    [Fact]
    public void SettingTheSizeKeepsTheAnchorsAndFillsInTheDelta()
    {
        using var host = HeadlessHost.Build(w => { });
        var canvas = host.World.Canvas("C");
        var bar = canvas.UiChild("Bar", UiAnchor.Bottom, Vector2.Zero, Vector2.Zero).Rect();
        bar.AnchorMin = new Vector2(0.25f, 0);
        bar.AnchorMax = new Vector2(0.75f, 0);
        bar.Size = new Vector2(700, 30);
        // The anchors span half of 1280, which is 640, so a width of 700 leaves a delta of 60.
        // Vertically the anchors meet, and the delta is the full height of 30.
        Assert.Equal(new Vector2(700 - 640, 30), bar.SizeDelta);
        Assert.Equal(new Vector2(700, 30), bar.Size);
    }

    [Fact]
    public void AnElementOutsideAnyCanvasHasNoScreenPlace()
    {
        using var host = HeadlessHost.Build(w => { });
        var loose = host.World.CreateObject("Loose");
        var r = RectTransform.Of(loose);
        // Without a canvas there is nothing to measure against. The queries answer false or an
        // empty rectangle and do not throw, so callers have to check the result.
        Assert.False(r.ScreenPointToLocalPoint(new Vector2(10, 10), out _));
        Assert.False(r.ContainsScreenPoint(new Vector2(0, 0)));
        Assert.Equal(default, r.GetScreenRect());
    }

    [Fact]
    public void ASquashedElementContainsNothing()
    {
        using var host = HeadlessHost.Build(w => { });
        var e = host.World.Canvas("C").UiChild("E", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        e.Node.LocalScale = new Vector3(0, 1, 1);
        // The point is the element's exact centre, which would be inside at any normal scale. A
        // zero scale on one axis is enough to rule it out.
        Assert.False(e.Rect().ContainsScreenPoint(new Vector2(640, 360)));
    }

    [Fact]
    public void ANonNumberIsRefusedWithAWarning()
    {
        using var host = HeadlessHost.Build(w => { });
        var r = host.World.Canvas("C").UiChild("E", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)).Rect();
        // One bad component is enough to refuse the whole vector: the valid 3 is not taken either,
        // and the height stays 100. Infinity is treated like NaN on the next line.
        r.SizeDelta = new Vector2(float.NaN, 3);
        r.AnchoredPosition = new Vector2(1, float.PositiveInfinity);
        Assert.Equal(new Vector2(100, 100), r.SizeDelta);
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        // One warning for each refused write, and its text names the element so that the faulty
        // caller can be traced.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("RectTransform on 'E'")));
    }

    /// <summary>
    /// Counts the size notifications its element receives. Calls is read by the test after
    /// stepping, so it shows repeated notices as well as missing ones.
    /// </summary>
    private sealed class ResizeCounter : Component, IRectDimensionsChangedHandler
    {
        public int Calls;
        public void OnRectDimensionsChanged() => Calls++;
    }

    [Fact]
    public void AResizedWindowTellsStretchedElementsTheirSizeChanged()
    {
        ResizeCounter? stretched = null, fixedSize = null;
        using var host = HeadlessHost.Build(w =>
        {
            var c = w.Canvas("C");
            c.UiFill("Stretched").With<ResizeCounter>(out stretched);
            c.UiChild("Fixed", UiAnchor.Center, Vector2.Zero, new Vector2(50, 50)).With<ResizeCounter>(out fixedSize);
        });
        host.Step(3);
        // The frames after loading must not count as a change, so the one call expected later can
        // come from the resize alone.
        Assert.Equal(0, stretched!.Calls);
        host.World.Display.Width = 1600; // other shape: the canvas is no longer 1280×720 units
        host.Step(2);
        // Two frames have passed but the size changed once, so the notice must not repeat. The
        // fixed element is still 50×50 units and hears nothing, although the canvas around it
        // changed.
        Assert.Equal(1, stretched.Calls);
        Assert.Equal(0, fixedSize!.Calls);
    }
}
