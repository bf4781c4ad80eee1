namespace Mina.Tests.Ui;

/// <summary>When the UI hides the whole window (a fade at black), the host skips the 3D view: a wrong
/// "covered" shows a black screen in play, so only a sure cover counts.</summary>
public class CoverTests
{
    public enum Case { Opaque, NearlyOpaque, GroupFaded, Pictured, Inset, Turned, Inactive, OverhangsTheWindow }

    [Theory]
    [InlineData(Case.Opaque, true)]
    [InlineData(Case.OverhangsTheWindow, true)]
    [InlineData(Case.NearlyOpaque, false)]
    [InlineData(Case.GroupFaded, false)]
    [InlineData(Case.Pictured, false)]
    [InlineData(Case.Inset, false)]
    [InlineData(Case.Turned, false)]
    [InlineData(Case.Inactive, false)]
    public void Only_an_opaque_plain_image_over_the_whole_window_covers_it(Case c, bool covers)
    {
        using var host = HeadlessHost.Build(w =>
        {
            var canvas = w.Canvas("Fade", 500);
            var fade = canvas.UiFill("Black", inset: c == Case.Inset ? 2 : c == Case.OverhangsTheWindow ? -40 : 0);
            fade.AddComponent(new Image
            {
                Color = new Vector4(0, 0, 0, c == Case.NearlyOpaque ? 0.99f : 1f),
                Texture = c == Case.Pictured ? new Texture("paper", 4, 4) : null,
            });
            if (c == Case.GroupFaded) canvas.AddComponent(new CanvasGroup { Alpha = 0.98f });
            if (c == Case.Turned) fade.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            if (c == Case.Inactive) fade.SetActive(false);
            // Something beneath it, as a menu under a fade would be.
            canvas.Panel("Menu", UiAnchor.Center, Vector2.Zero, new Vector2(300, 200));
        });
        host.Step();
        var ui = host.World.GetSystem<UiSystem>();
        ui.Layout();
        Assert.Equal(covers, ui.CoversWindow());
    }

    [Fact]
    public void A_fade_from_black_covers_the_window_only_until_it_starts_to_clear()
    {
        Image? fade = null;
        using var host = HeadlessHost.Build(w => w.Canvas("Fade", 500).UiFill("Black").With<Image>(out fade));
        fade!.Color = new Vector4(0, 0, 0, 1);
        var ui = host.World.GetSystem<UiSystem>();
        host.Step();
        ui.Layout();
        Assert.True(ui.CoversWindow());
        fade.Color = new Vector4(0, 0, 0, 0.995f);
        ui.Layout();
        Assert.False(ui.CoversWindow());
    }
}
