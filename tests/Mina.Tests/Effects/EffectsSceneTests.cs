/*
 * Builds the Effects scene in a headless host and checks the showcase that switches its image
 * effects. Open makes the host, runs one frame and hands back the showcase with the camera object
 * it sits on; a test then taps keys or steps frames and reads the result through OnNow, the label,
 * the log or the recorded camera pass. A tap only acts once a frame is stepped, and it needs a
 * further frame for its release before the next tap. The sweep tests take the queued screenshot
 * requests instead of real pictures. Hosts belong to the test that opened them and are disposed
 * there.
 */
using Mina.Scenes;

namespace Mina.Tests.Effects;

public class EffectsSceneTests
{
    /// <summary>
    /// The frame is stepped before the lookup, so the showcase has already run once and made its
    /// starting choice. The camera returned is simply the object that holds the showcase.
    /// </summary>
    private static (HeadlessHost Host, EffectShowcase Showcase, SceneObject Camera) Open(string? startWith = null, string? sweep = null)
    {
        var host = HeadlessHost.Build(w => EffectsScene.Build(w, startWith, sweep));
        host.Step();
        var showcase = host.World.FindComponent<EffectShowcase>()!;
        return (host, showcase, showcase.Object);
    }

    /// <summary>
    /// Lists all effects whose flag is set, not just the current one, so comparing it with a
    /// one-name array also proves that the others are off.
    /// </summary>
    private static List<string> OnNow(EffectShowcase s) =>
        s.effects.Where(e => e.on).Select(e => EffectsScene.DisplayName(e.GetType())).ToList();

    [Fact]
    public void The_scene_is_in_the_build_list_with_every_effect_on_the_camera_and_one_on()
    {
        // Started by name from the build list, unlike Open, which calls the scene's builder
        // directly; this also covers the scene's registration.
        using var host = HeadlessHost.Start(BuildList.All, EffectsScene.Name);
        host.Step();
        var camera = host.World.FindComponent<Camera>()!.Object;
        var effects = camera.GetComponents<ImageEffect>();

        // Reflection finds the concrete effects, so a new subclass fails here until the camera
        // carries it. Both sides are sorted because only membership matters.
        var expected = typeof(ImageEffect).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ImageEffect)) && !t.IsAbstract)
            .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, effects.Select(e => e.GetType().Name).OrderBy(n => n, StringComparer.Ordinal));
        // The sweep's fixed names depend on this count: 23 effects take pictures 01 to 23, which
        // makes the closing plain one 24.
        Assert.Equal(23, effects.Count);
        foreach (var e in effects)
        {
            Assert.NotNull(e.material);
            // A shader named "effects/Mirror" loses its folder prefix and is looked for as
            // "Mirror.fs".
            string shader = e.material!.Shader;
            Assert.True(File.Exists(Path.Combine(EffectShaderTests.ShaderFolder(), shader["effects/".Length..] + ".fs")), shader);
        }
        Assert.Equal(new[] { "BadTV" }, OnNow(host.World.FindComponent<EffectShowcase>()!));
    }

    /// <summary>
    /// Digits pick by position, with 0 as the tenth; arrows step and wrap. BadTV is first, so Left
    /// goes round to Vignette, and Left Right Right ends on BarrelBlur, the second. Alpha0 gives
    /// the tenth effect, and three steps right from there give Mirror.
    /// </summary>
    [Theory]
    [InlineData("Alpha3", "Bleach")]
    [InlineData("Alpha9", "HueSaturation")]
    [InlineData("Alpha0", "InstaColor")]
    [InlineData("Right", "BarrelBlur")]
    [InlineData("Down", "BarrelBlur")]
    [InlineData("Left", "Vignette")]
    [InlineData("Up", "Vignette")]
    [InlineData("Alpha0 Right Right Right", "Mirror")]
    [InlineData("Alpha5 Left Left", "Bleach")]
    [InlineData("Left Right Right", "BarrelBlur")]
    public void Keys_switch_to_one_effect_at_a_time_and_it_draws_that_same_frame(string keys, string expected)
    {
        var (host, showcase, camera) = Open();
        using var _ = host;
        bool first = true;
        foreach (var key in keys.Split(' '))
        {
            // A tap is let go on the frame after its press; the next one comes after that.
            if (!first) host.Step();
            first = false;
            host.Input.Tap(Enum.Parse<Key>(key));
            host.Step();
        }
        Assert.Equal(new[] { expected }, OnNow(showcase));
        Assert.Equal(expected, showcase.CurrentName);
        Assert.EndsWith("  " + expected, showcase.label!.Text);
        Assert.Contains(host.Log.Entries, e => e.Text.EndsWith(": " + expected));

        var g = host.World.Graphics;
        // The pass is run by hand with no step in between, so what it records is what the frame of
        // the last tap left in the material.
        g.RunCameraPass(camera, g.CreateImage(320, 180, "camera"), g.CreateImage(320, 180, "screen"));
        var draw = Assert.Single(g.Recorded, c => c.Kind == PassCommandKind.Draw);
        Assert.Same(showcase.CurrentEffect!.material, draw.Material);
        // Its values were pushed before this frame's pass, not one frame late.
        var fields = showcase.CurrentEffect.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly);
        Assert.NotEmpty(fields);
        foreach (var f in fields)
        {
            // The field name gives the material property, as "level" gives "_Level". DeclaredOnly
            // keeps to fields the effect's own class adds, leaving out inherited ones.
            string property = "_" + char.ToUpperInvariant(f.Name[0]) + f.Name[1..];
            // A field that is not an int is unboxed as a float, so a field of another type would
            // throw here and need its own branch.
            if (f.FieldType == typeof(int)) Assert.Equal((int)f.GetValue(showcase.CurrentEffect)!, draw.Ints[property]);
            else Assert.Equal((float)f.GetValue(showcase.CurrentEffect)!, draw.Floats[property]);
        }
        Assert.Equal(0, g.TemporaryInUse);
    }

    [Theory]
    [InlineData("Right", "BadTV")]
    [InlineData("Left", "Vignette")]
    public void From_no_effect_the_arrows_go_to_either_end(string key, string expected)
    {
        var (host, showcase, _) = Open();
        using var _h = host;
        // Index -1 means no effect. From there Right lands on the first entry and Left on the
        // last, rather than stepping from whatever was shown before.
        showcase.Show(-1);
        Assert.Empty(OnNow(showcase));
        Assert.Equal("No effect", showcase.label!.Text);
        host.Input.Tap(Enum.Parse<Key>(key));
        host.Step();
        Assert.Equal(new[] { expected }, OnNow(showcase));
    }

    [Fact]
    public void Every_effect_is_reached_by_stepping_with_the_arrows()
    {
        var (host, showcase, _) = Open();
        using var _h = host;
        var seen = new List<string> { showcase.CurrentName };
        // The first effect is already on after Open, so one tap fewer than the number of effects
        // reaches the last without wrapping.
        for (int i = 1; i < showcase.effects.Count; i++)
        {
            if (i > 1) host.Step(); // the last tap's release
            host.Input.Tap(Key.Right);
            host.Step();
            Assert.Single(OnNow(showcase));
            seen.Add(showcase.CurrentName);
        }
        Assert.Equal(EffectsScene.Order.Select(EffectsScene.DisplayName), seen);
    }

    /// <summary>
    /// The option ignores case and surrounding spaces, and takes the type name with its Effect
    /// ending as well as the display name.
    /// </summary>
    [Theory]
    [InlineData("TiltShift", "TiltShift")]
    [InlineData("tiltshift", "TiltShift")]
    [InlineData("RGBShiftEffect", "RGBShift")]
    [InlineData(" Posterize ", "Posterize")]
    public void The_effect_option_starts_with_that_effect_on(string option, string expected)
    {
        var (host, showcase, _) = Open(option);
        using var _h = host;
        Assert.Equal(new[] { expected }, OnNow(showcase));
        // A name that was not recognised would leave a warning, so a clean log shows the option
        // was matched and not replaced by the default.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void An_unknown_effect_name_is_reported_with_the_choices_and_the_first_is_shown()
    {
        var (host, showcase, _) = Open("Sparkle");
        using var _h = host;
        var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'Sparkle'", warning.Text);
        Assert.Contains("Vignette", warning.Text);
        Assert.Equal(new[] { "BadTV" }, OnNow(showcase));
        // The keys must still work after the fallback; Bloom is fourth in the order.
        host.Input.Tap(Key.Alpha4);
        host.Step();
        Assert.Equal(new[] { "Bloom" }, OnNow(showcase));
    }

    [Fact]
    public void Posterize_draws_the_level_stored_with_its_material()
    {
        var (host, showcase, camera) = Open("Posterize");
        using var _h = host;
        host.Step(3);
        var g = host.World.Graphics;
        g.RunCameraPass(camera, g.CreateImage(320, 180, "camera"), g.CreateImage(320, 180, "screen"));
        var draw = Assert.Single(g.Recorded, c => c.Kind == PassCommandKind.Draw);
        Assert.Equal(4, draw.Ints["_Level"]);
        // Half of the 320x180 camera picture, because Posterize draws into a half-size temporary
        // first.
        Assert.Equal((160, 90), (draw.Target.Width, draw.Target.Height));
    }

    [Fact]
    public void The_sweep_asks_for_one_picture_per_effect_with_only_that_effect_on_then_quits()
    {
        // Neither the unique parent nor "shots" exists yet, so the sweep has to create both.
        string folder = Path.Combine(Path.GetTempPath(), "mina-sweep-" + Guid.NewGuid().ToString("N"), "shots");
        try
        {
            // Bloom is asked for at the start, yet the first picture must show no effect, so the
            // sweep has to switch it off first.
            var (host, showcase, _) = Open("Bloom", folder);
            using var _h = host;
            var shots = new List<(string File, string OnNow)>();
            // The 200 frames only bound a sweep that never asks to quit.
            for (int frame = 0; frame < 200 && !host.World.Device.QuitRequested; frame++)
            {
                // Requests are taken before the next step, while the effect that was on when the
                // picture was asked for is still on. The same drain after the loop collects any
                // left by the frame that asked to quit.
                while (host.World.Display.TryTakeScreenshotRequest(out var path))
                {
                    Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
                    shots.Add((Path.GetFileName(path), string.Join("+", OnNow(showcase))));
                }
                host.Step();
            }
            while (host.World.Display.TryTakeScreenshotRequest(out var path)) shots.Add((Path.GetFileName(path), string.Join("+", OnNow(showcase))));

            Assert.True(host.World.Device.QuitRequested);
            Assert.True(Directory.Exists(folder));
            // The plain picture comes first and last, with the effects between them numbered from
            // one: index 0 becomes "01-BadTV.png".
            var expected = new List<(string, string)> { ("00-none.png", "") };
            for (int i = 0; i < EffectsScene.Order.Count; i++)
            {
                string name = EffectsScene.DisplayName(EffectsScene.Order[i]);
                expected.Add(($"{i + 1:00}-{name}.png", name));
            }
            expected.Add(("24-none-again.png", ""));
            Assert.Equal(expected, shots);
            // Still pictures: the scene does not move between them, and the label is out of the way.
            Assert.Equal(0f, host.World.Time.TimeScale);
            Assert.False(showcase.labelCanvas!.ActiveSelf);
        }
        finally
        {
            // The host is disposed on leaving the try block, before its folder is deleted.
            var root = Path.GetDirectoryName(folder)!;
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_sweep_folder_that_cannot_be_made_is_reported_and_the_scene_runs_on()
    {
        // A folder cannot be made beneath an existing file, so this path makes creation fail.
        string file = Path.GetTempFileName();
        try
        {
            var (host, showcase, _) = Open(null, Path.Combine(file, "shots"));
            using var _h = host;
            host.Step(10);
            var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("cannot be saved", error.Text);
            Assert.False(host.World.Device.QuitRequested);
            Assert.Equal(0, host.World.Display.PendingScreenshots);
            // One step right from the first effect shows that the keys still answer after the
            // failure.
            host.Input.Tap(Key.Right);
            host.Step();
            Assert.Equal("BarrelBlur", showcase.CurrentName);
        }
        finally { File.Delete(file); }
    }
}
