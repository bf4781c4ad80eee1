/*
 * Checks what PosterizeEffect draws and when it writes its level to the material. Rig stores a
 * level of 7 by default while the component starts at 4, so the drawn "_Level" tells which of the
 * two won. Each test runs frames on the rig and reads the returned commands, along with Writes,
 * which holds the material writes of the latest frame only.
 */
namespace Mina.Tests.Effects;

public class PosterizeEffectTests
{
    /// <summary>
    /// The stored level is set after the rig is built, over whatever the material held; the set
    /// callback is handed to the rig to adjust the component instead.
    /// </summary>
    private static EffectRig Rig(int storedLevel = 7, Action<ImageEffect>? set = null, int width = 64, int height = 32)
    {
        var rig = new EffectRig(typeof(PosterizeEffect), on: true, set: set, width: width, height: height);
        // The level saved in the material asset, which the component leaves alone until its own changes.
        rig.Material!.SetInt("_Level", storedLevel);
        return rig;
    }

    private static PosterizeEffect Posterize(EffectRig rig) => (PosterizeEffect)rig.Effect;

    [Fact]
    public void Is_on_by_default_with_level_four()
    {
        var fx = new PosterizeEffect();
        Assert.True(fx.on);
        Assert.Equal(4, fx.level);
    }

    /// <summary>
    /// Halves round down: 1001 gives 500, and 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1001, 600, 500, 300)]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(3, 3, 1, 1)]
    public void Draws_through_a_half_size_temporary_then_stretches_it_back(int w, int h, int halfW, int halfH)
    {
        using var rig = Rig(width: w, height: h);
        var commands = rig.Frame();

        Assert.Equal(2, commands.Count);
        var draw = commands[0];
        Assert.Equal(PassCommandKind.Draw, draw.Kind);
        Assert.Same(rig.Source, draw.Source);
        Assert.True(draw.Target.IsTemporary);
        Assert.Equal((halfW, halfH), (draw.Target.Width, draw.Target.Height));
        var copy = commands[1];
        Assert.Equal(PassCommandKind.Copy, copy.Kind);
        // The copy must read the very temporary the draw filled, and that temporary must be given
        // back before the frame ends.
        Assert.Same(draw.Target, copy.Source);
        Assert.Same(rig.Target, copy.Target);
        Assert.Equal(0, rig.Host.World.Graphics.TemporaryInUse);
    }

    [Fact]
    public void An_unchanged_level_is_never_pushed_so_the_stored_level_is_drawn()
    {
        using var rig = Rig(storedLevel: 7);
        for (int i = 0; i < 10; i++)
        {
            var draw = rig.Frame()[0];
            Assert.Equal(7, draw.Ints["_Level"]);
            Assert.Empty(rig.Writes);
        }
    }

    [Fact]
    public void A_changed_level_is_pushed_once()
    {
        using var rig = Rig(storedLevel: 7);
        rig.Frame();
        // The push follows a change in the component's own value, here from 4 to 3; the differing
        // 7 in the material had not caused one.
        Posterize(rig).level = 3;

        Assert.Equal(3, rig.Frame()[0].Ints["_Level"]);
        Assert.Equal(new[] { (MaterialValueKind.Int, "_Level") }, rig.Writes);
        rig.Frame();
        Assert.Empty(rig.Writes);
    }

    [Fact]
    public void After_a_disable_and_enable_the_level_is_pushed_once()
    {
        using var rig = Rig(storedLevel: 7);
        rig.Frame();
        rig.Effect.Enabled = false;
        rig.Frame();
        Assert.Empty(rig.Writes);
        rig.Effect.Enabled = true;

        // Enabling again pushes the component's 4 over the stored 7, although the level itself was
        // never changed.
        Assert.Equal(4, rig.Frame()[0].Ints["_Level"]);
        Assert.Equal(new[] { (MaterialValueKind.Int, "_Level") }, rig.Writes);
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
            Assert.Empty(rig.Writes);
        }
    }

    [Fact]
    public void A_change_made_while_off_is_pushed_when_switched_back_on()
    {
        using var rig = Rig(storedLevel: 7);
        // Unlike Enabled above, this flag leaves the component running: the frame is still passed
        // on as a plain copy, but the new level waits.
        rig.Effect.on = false;
        Posterize(rig).level = 2;
        Assert.Equal(PassCommandKind.Copy, Assert.Single(rig.Frame()).Kind);
        Assert.Empty(rig.Writes);

        rig.Effect.on = true;
        Assert.Equal(2, rig.Frame()[0].Ints["_Level"]);
    }

    [Fact]
    public void Without_a_material_it_copies_the_picture_quietly()
    {
        // Built without Rig, which needs a material to store its level in. The level of 9 differs
        // from the default, so there is a change to push and nothing to push it to.
        using var rig = new EffectRig(typeof(PosterizeEffect), on: true, withMaterial: false, set: e => ((PosterizeEffect)e).level = 9);
        for (int i = 0; i < 3; i++)
        {
            var command = Assert.Single(rig.Frame());
            Assert.Equal(PassCommandKind.Copy, command.Kind);
            Assert.Same(rig.Source, command.Source);
            Assert.Same(rig.Target, command.Target);
        }
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
