/*
 * Checks the image effects without a window: which material properties an effect pushes, in what
 * order and with what values, and whether the camera's pass then draws with the material or merely
 * copies the picture. EffectRig builds a headless world with one effect on a camera; each call to
 * its Frame steps that world, runs the camera pass and returns the recorded commands. The Members
 * table drives most theories: Parse turns a row into expected writes, and FieldFor maps a shader
 * property to the component field behind it. Tests needing several effects, or measuring
 * allocation, build their own host instead of the rig.
 */
using System.Globalization;
using System.Reflection;

namespace Mina.Tests.Effects;

/// <summary>A camera object carrying one effect, with images to run its full-screen pass on.</summary>
internal sealed class EffectRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Camera;
    public readonly ImageEffect Effect;
    public readonly Material? Material;
    /// <summary>
    /// Filled by the material's PropertyWritten event and cleared at the start of Frame, so after a
    /// frame it holds that frame's writes in push order. It stays empty when the rig has no
    /// material.
    /// </summary>
    public readonly List<(MaterialValueKind Kind, string Name)> Writes = new();
    public RenderImage Source, Target;

    /// <summary>
    /// The set callback runs after on and material are assigned but before the effect joins the
    /// camera, so it can override both and the component is attached fully configured.
    /// </summary>
    public EffectRig(Type effectType, bool on, bool withMaterial = true, Action<ImageEffect>? set = null, int width = 64, int height = 32)
    {
        Material = withMaterial ? new Material("effects/" + effectType.Name) : null;
        // Subscribed before the host is built, so writes made during the build are caught as well;
        // they stay in the list until the first Frame clears it.
        if (Material != null) Material.PropertyWritten += (kind, id) => Writes.Add((kind, ShaderProperty.NameOf(id)));
        // Locals stand in for the fields because C# does not let a lambda assign readonly fields,
        // even inside the constructor.
        SceneObject? cam = null;
        ImageEffect? fx = null;
        Host = HeadlessHost.Build(w =>
        {
            cam = w.Object("Camera");
            fx = (ImageEffect)Activator.CreateInstance(effectType)!;
            fx.on = on;
            fx.material = Material;
            set?.Invoke(fx);
            cam.AddComponent(fx);
        });
        Camera = cam!;
        Effect = fx!;
        Source = Host.World.Graphics.CreateImage(width, height, "camera");
        Target = Host.World.Graphics.CreateImage(width, height, "screen");
    }

    /// <summary>One frame, then the camera's full-screen pass, as the window host draws it.</summary>
    public IReadOnlyList<PassCommand> Frame()
    {
        // Cleared before the step, not just before the pass, because effects push their values
        // during the step.
        Writes.Clear();
        Host.Step();
        Host.World.Graphics.RunCameraPass(Camera, Source, Target);
        return Host.World.Graphics.Recorded;
    }

    public void Dispose() => Host.Dispose();
}

public class EffectTests
{
    // Every member with its parameters in push order: kind, property, default.
    public static TheoryData<Type, string> Members => new()
    {
        { typeof(BadTVEffect), "f _ThickDistort 3, f _FineDistort 1" },
        { typeof(BarrelBlurEffect), "f _Amount 0.05" },
        { typeof(BleachEffect), "f _Strength 1" },
        { typeof(BloomEffect), "f _Strength 0.6, f _Size 4, f _CutOff 0.3" },
        { typeof(BrightContrastEffect), "i _Brightness 0, i _Contrast 0" },
        { typeof(DotMatrixEffect), "i _Amount 40, f _Size 0.3, f _Blur 0.3" },
        { typeof(EmbossEffect), "" },
        { typeof(HarfToneEffect), "f _Scale 0.8" },
        { typeof(HueSaturationEffect), "i _Saturation 0, i _Angle 0, f _Speed 5" },
        { typeof(InstaColorEffect), "f _Strength 0.5, i _Style 0" },
        { typeof(KaleidoscopeEffect), "" },
        { typeof(LinesEffect), "i _Amount 400, f _Strength 0.5, f _Angle 0.5" },
        { typeof(MirrorEffect), "i _Side 0" },
        { typeof(PixcelateEffect), "i _Horizontal 20, i _Vertical 20" },
        { typeof(PolarPixelateEffect), "f _Radius 0.05, f _Segments 0.05" },
        { typeof(RGBShiftEffect), "f _Amount 0.05, f _Speed 5" },
        { typeof(RippleEffect), "f _Strength 0.01, i _Amount 10, f _Speed 10" },
        { typeof(ScanlinesEffect), "i _Grayscale 0, i _Amount 800, f _Strength 0.9, f _Noise 0.4, f _Speed 5" },
        { typeof(SlicesEffect), "i _Slices 20, f _Offset 0.1, i _Vertical 0, i _Loop 0" },
        { typeof(TiltShiftEffect), "f _Amount 0.01, f _Position 0.35" },
        { typeof(TraceEdgesEffect), "" },
        { typeof(VignetteEffect), "f _Amount 1" },
    };

    /// <summary>
    /// Adds PosterizeEffect, which has no row in Members: it is covered by the tests for
    /// switched-off effects and steady allocation, but not by those that compare parameters.
    /// </summary>
    public static TheoryData<Type> AllTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var row in Members) data.Add((Type)row[0]);
        data.Add(typeof(PosterizeEffect));
        return data;
    }

    /// <summary>
    /// Turns "i _Amount 40, f _Size 0.3" into (Int, _Amount, 40) and (Float, _Size, 0.3), keeping
    /// the order. Any kind other than "i" counts as a float. Removing empty entries makes a blank
    /// table an empty list; otherwise p[1] would be out of range. The invariant culture keeps "0.3"
    /// readable on machines that use a decimal comma.
    /// </summary>
    private static List<(MaterialValueKind Kind, string Name, float Value)> Parse(string table) =>
        table.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.Split(' '))
            .Select(p => (p[0] == "i" ? MaterialValueKind.Int : MaterialValueKind.Float, p[1], float.Parse(p[2], CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Drops the underscore and lowers the next letter: _ThickDistort becomes thickDistort.
    /// Component fields must follow this naming, since the reflection below looks them up by it.
    /// </summary>
    private static string FieldFor(string property) => char.ToLowerInvariant(property[1]) + property[2..];

    [Theory]
    [MemberData(nameof(Members))]
    public void A_fresh_member_pushes_its_defaults_in_order_with_their_kinds(Type type, string table)
    {
        var expected = Parse(table);
        using var rig = new EffectRig(type, on: true);
        var commands = rig.Frame();

        // Compares whole sequences, so a missing, repeated, extra or reordered write fails, as
        // does an int pushed as a float.
        Assert.Equal(expected.Select(e => (e.Kind, e.Name)), rig.Writes);
        var draw = Assert.Single(commands);
        Assert.Equal(PassCommandKind.Draw, draw.Kind);
        Assert.Same(rig.Source, draw.Source);
        Assert.Same(rig.Target, draw.Target);
        Assert.Same(rig.Material, draw.Material);
        foreach (var (kind, name, value) in expected)
        {
            if (kind == MaterialValueKind.Int) Assert.Equal((int)value, draw.Ints[name]);
            else Assert.Equal(value, draw.Floats[name], 5);
        }
        // The loop above looks up listed names only; the total count catches a property that
        // reached the draw without being in the table.
        Assert.Equal(expected.Count, draw.Floats.Count + draw.Ints.Count);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void An_effect_that_is_off_copies_the_picture_and_sets_nothing(Type type)
    {
        using var rig = new EffectRig(type, on: false);
        for (int i = 0; i < 3; i++)
        {
            var command = Assert.Single(rig.Frame());
            Assert.Equal(PassCommandKind.Copy, command.Kind);
            Assert.Same(rig.Source, command.Source);
            Assert.Same(rig.Target, command.Target);
        }
        // Writes covers just the last of the three frames, because Frame clears it; the Version
        // check that follows spans the whole run.
        Assert.Empty(rig.Writes);
        Assert.Equal(0, rig.Material!.Version);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Switching_on_draws_in_the_next_frame_with_the_current_values_and_follows_later_edits(Type type, string table)
    {
        var expected = Parse(table);
        using var rig = new EffectRig(type, on: false);
        // Two frames pass with the effect off, so switching it on happens in the middle of play
        // rather than at start-up.
        rig.Frame();
        rig.Frame();

        SetParameters(rig.Effect, expected, seed: 7);
        rig.Effect.on = true;
        AssertDrawnWith(rig.Frame(), rig, expected, seed: 7);

        // Values are pushed every frame, so an edit while on shows in the next frame.
        SetParameters(rig.Effect, expected, seed: 11);
        AssertDrawnWith(rig.Frame(), rig, expected, seed: 11);

        rig.Effect.on = false;
        Assert.Equal(PassCommandKind.Copy, Assert.Single(rig.Frame()).Kind);
        Assert.Empty(rig.Writes);
    }

    /// <summary>
    /// Gives each table position its own value, so swapped parameters show up: at index 1, seed 7
    /// gives 71 or 7.25 and seed 11 gives 111 or 11.25. Quarter steps are exact in binary, which
    /// allows comparison without a tolerance. The cast to object matters: without it the
    /// conditional would convert the int to float, and SetValue would reject that for an int field.
    /// </summary>
    private static object ValueFor(MaterialValueKind kind, int index, int seed) =>
        kind == MaterialValueKind.Int ? (object)(seed * 10 + index) : seed + index * 0.25f;

    /// <summary>
    /// Position i in the table picks the value, and AssertDrawnWith recomputes it from the same
    /// position and seed, so both must be given the same table. A property with no matching public
    /// field ends in a null reference here.
    /// </summary>
    private static void SetParameters(ImageEffect effect, List<(MaterialValueKind Kind, string Name, float Value)> table, int seed)
    {
        for (int i = 0; i < table.Count; i++)
        {
            var field = effect.GetType().GetField(FieldFor(table[i].Name), BindingFlags.Public | BindingFlags.Instance)!;
            field.SetValue(effect, ValueFor(table[i].Kind, i, seed));
        }
    }

    /// <summary>
    /// Expects rig.Writes to belong to the same frame as the commands, so pass the result of
    /// rig.Frame() directly and run no other frame in between.
    /// </summary>
    private static void AssertDrawnWith(IReadOnlyList<PassCommand> commands, EffectRig rig, List<(MaterialValueKind Kind, string Name, float Value)> table, int seed)
    {
        var draw = Assert.Single(commands);
        Assert.Equal(PassCommandKind.Draw, draw.Kind);
        Assert.Equal(-1, draw.Pass);
        Assert.Equal(table.Select(e => (e.Kind, e.Name)), rig.Writes);
        for (int i = 0; i < table.Count; i++)
        {
            object v = ValueFor(table[i].Kind, i, seed);
            if (table[i].Kind == MaterialValueKind.Int) Assert.Equal((int)v, draw.Ints[table[i].Name]);
            else Assert.Equal((float)v, draw.Floats[table[i].Name]);
        }
    }

    [Fact]
    public void Every_public_number_field_of_a_member_is_in_the_table()
    {
        // A parameter added to a component but not to its push list would silently do nothing.
        foreach (var row in Members)
        {
            var type = (Type)row[0];
            var listed = Parse((string)row[1]).Select(e => FieldFor(e.Name));
            // DeclaredOnly leaves out fields inherited from the base class. Sorting by metadata
            // token gives declaration order, which GetFields does not promise, so a table row must
            // list its parameters in the order the component declares them.
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(float))
                .OrderBy(f => f.MetadataToken)
                .Select(f => f.Name);
            Assert.Equal(listed, fields);
        }
    }

    [Fact]
    public void An_effect_left_on_without_a_material_says_so_once_and_keeps_the_picture()
    {
        using var rig = new EffectRig(typeof(BloomEffect), on: true, withMaterial: false);
        for (int i = 0; i < 5; i++)
        {
            var command = Assert.Single(rig.Frame());
            Assert.Equal(PassCommandKind.Copy, command.Kind);
        }
        // Searches the log of the whole run: five frames without a material must leave exactly one
        // error.
        var error = Assert.Single(rig.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("BloomEffect", error.Text);
        Assert.Contains("no material", error.Text);

        // The effect stays on throughout, so supplying a material is enough to make the next frame
        // draw.
        rig.Effect.material = new Material("effects/Bloom");
        Assert.Equal(PassCommandKind.Draw, Assert.Single(rig.Frame()).Kind);
    }

    [Fact]
    public void Effects_on_one_camera_chain_in_component_order_and_skip_those_that_are_off()
    {
        var vignette = new Material("effects/Vignette");
        var bloom = new Material("effects/Bloom");
        SceneObject? cam = null;
        using var host = HeadlessHost.Build(w =>
        {
            cam = w.Object("Camera")
                .With<BloomEffect>(e => { e.on = true; e.material = bloom; })
                .With<MirrorEffect>(e => e.material = new Material("effects/Mirror"))
                .With<VignetteEffect>(e => { e.on = true; e.material = vignette; });
        });
        var g = host.World.Graphics;
        var source = g.CreateImage(320, 180, "camera");
        var target = g.CreateImage(320, 180, "screen");
        host.Step();
        g.RunCameraPass(cam!, source, target);

        var draws = g.Recorded.Where(c => c.Kind == PassCommandKind.Draw).ToList();
        // The mirror has a material but is never switched on, so only bloom and vignette may draw,
        // in the order they were added.
        Assert.Equal(new[] { bloom, vignette }, draws.Select(d => d.Material));
        // The first draw must read the camera's image and the last must write the screen; whatever
        // links them is temporary and must be back in the pool after the pass.
        Assert.Same(source, draws[0].Source);
        Assert.Same(target, draws[^1].Target);
        Assert.Equal(0, g.TemporaryInUse);
    }

    [Fact]
    public void Frames_and_passes_with_every_effect_on_allocate_nothing()
    {
        var types = AllTypes().Cast<object[]>().Select(r => (Type)r[0]).ToList();
        SceneObject? cam = null;
        using var host = HeadlessHost.Build(w =>
        {
            cam = w.Object("Camera");
            foreach (var t in types)
            {
                var fx = (ImageEffect)Activator.CreateInstance(t)!;
                fx.on = true;
                fx.material = new Material("effects/" + t.Name);
                cam.AddComponent(fx);
            }
        });
        var g = host.World.Graphics;
        // As in the window: nothing is kept for tests.
        g.Recording = false;
        var source = g.CreateImage(640, 360, "camera");
        var target = g.CreateImage(640, 360, "screen");
        void Frame() { host.Step(); g.RunCameraPass(cam!, source, target); }

        // Warm-up: first-use allocations, such as filling the pool of temporaries, happen here and
        // stay out of the measurement.
        for (int i = 0; i < 20; i++) Frame();
        // Best of a few rounds: the runtime may allocate once on this thread while it recompiles hot code.
        long allocated = SteadyAllocation.Bytes(() => { for (int i = 0; i < 200; i++) Frame(); });

        // The pool hands the same temporaries back every frame.
        Assert.Equal(0, g.TemporaryInUse);
        Assert.True(allocated == 0, $"200 frames with every effect on allocated {allocated} bytes");
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void An_effect_switched_on_in_play_writes_its_first_frame_without_allocating(Type type, string table)
    {
        ImageEffect fx = null!;
        using var host = HeadlessHost.Build(w =>
        {
            fx = (ImageEffect)Activator.CreateInstance(type)!;
            fx.material = new Material("effects/" + type.Name);
            w.Object("Camera").AddComponent(fx);
        });
        host.World.Graphics.Recording = false;
        // Runs the ordinary frame work first with the effect off, so what is measured below is the
        // switch-on frame. The material must still be untouched afterwards.
        host.Step(3);
        Assert.Equal(0, fx.material!.Version);
        fx.on = true;
        // Measured once, since an effect has only one first frame. No camera pass runs here, so
        // the version can rise only if the step itself pushes the values.
        long allocated = SteadyAllocation.Once(() => host.Step());
        // Effects with no parameters must leave the version at zero; the others must have written,
        // which proves the measured frame did the work.
        Assert.Equal(Parse(table).Count > 0, fx.material.Version > 0);
        Assert.Equal(0, allocated);
    }
}
