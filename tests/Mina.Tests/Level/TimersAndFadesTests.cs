/*
 * Runs timed overlays, one-shot timers and opening fades inside a headless host and checks the
 * frame or second at which their effects appear. A test builds a world in a callback, steps the
 * host, then reads component state and the log. The two witness components add to this by storing
 * the on/off state of their neighbours at the moment they are switched, so the order of switching
 * can be checked afterwards. Expected fade values follow from a default step of one sixtieth of a
 * second.
 */
using Mina.Scenes;

namespace Mina.Tests.Level;

/// <summary>A renderer that notes, whenever it is switched, which of its object's other kinds were on.</summary>
public sealed class WitnessRenderer : Renderer
{
    /// <summary>
    /// One line per switch, oldest first, so the tests read the latest with Seen[^1].
    /// </summary>
    public readonly List<string> Seen = new();
    public override Bounds WorldBounds => new(Node.Position, default);
    protected override void OnEnabled() => Seen.Add("on: " + Others(Object));
    protected override void OnDisabled() => Seen.Add("off: " + Others(Object));

    /// <summary>
    /// Gives one fixed-order line such as "renderer=0 canvas=1 graphic=1 collider=1 pointer=-": 1
    /// is enabled, 0 disabled, and a dash means the object has no such component. The tests compare
    /// the whole string, so the order of these entries must stay as it is.
    /// </summary>
    internal static string Others(SceneObject o) => string.Join(" ",
        new (string, Component?)[] { ("renderer", o.GetComponent<Renderer>()), ("canvas", o.GetComponent<Canvas>()), ("graphic", o.GetComponent<Graphic>()),
            ("collider", o.GetComponent<Collider>()), ("pointer", o.GetComponent<CanvasPointerInput>()) }
        .Select(k => $"{k.Item1}={(k.Item2 == null ? "-" : k.Item2.Enabled ? "1" : "0")}"));
}

/// <summary>A graphic that notes the same.</summary>
public sealed class WitnessGraphic : Graphic
{
    public readonly List<string> Seen = new();
    protected override void OnEnabled() => Seen.Add("on: " + WitnessRenderer.Others(Object));
    protected override void OnDisabled() => Seen.Add("off: " + WitnessRenderer.Others(Object));
}

public class TimersAndFadesTests
{
    /// <summary>
    /// Follows one overlay through its whole time: one step to switch things off, 0.9 s in which it
    /// must stay up, then 0.2 s that carry it past its duration of 1 s.
    /// </summary>
    [Fact]
    public void The_overlay_switches_the_listed_objects_off_kind_by_kind_and_back_after_its_time()
    {
        // The build callback fills these in while Build runs, so they are set before the first
        // step reads them.
        SceneObject overlay = null!, target = null!, other = null!, hidden = null!;
        using var host = HeadlessHost.Build(w =>
        {
            overlay = w.Object("Overlay").Inactive();
            target = w.Object("Target");
            target.AddComponent(new WitnessRenderer());
            target.AddComponent(new Canvas());
            target.AddComponent(new WitnessGraphic());
            target.AddComponent(new BoxCollider());
            other = w.Object("Other").With<BoxCollider>();
            var child = other.Child("Child").With<BoxCollider>();
            hidden = other.Child("Hidden").With<BoxCollider>().Inactive();
            // The unset entry sits between two real ones, so a loop that stopped or threw at null
            // would leave "Other" switched on.
            w.Object("Timer").With<TimedOverlay2>(t => { t.duration = 1f; t.overlayObject = overlay; t.affectedObjects = new List<SceneObject?> { target, null, other }; });
        });
        host.Step();
        Assert.True(overlay.ActiveSelf);
        Assert.True(target.ActiveSelf && other.ActiveSelf);
        Assert.All(other.GetComponentsInChildren<BoxCollider>(), c => Assert.False(c.Enabled)); // the entry after the unset one too
        Assert.True(hidden.GetComponent<BoxCollider>()!.Enabled); // inactive descendants are left alone
        Assert.All(target.Components.Where(c => c is not RectTransform and not CanvasPointerInput), c => Assert.False(c.Enabled));

        // Renderers, then canvases, then graphics, then colliders and pointer receivers.
        Assert.Equal("off: renderer=0 canvas=1 graphic=1 collider=1 pointer=1", target.GetComponent<WitnessRenderer>()!.Seen[^1]);
        // Read together, the two lines give the order. The renderer saw the canvas still on when
        // it went off, while the graphic saw the canvas already off and the collider still on.
        Assert.Equal("off: renderer=0 canvas=0 graphic=0 collider=1 pointer=1", target.GetComponent<WitnessGraphic>()!.Seen[^1]);
        Assert.False(target.GetComponent<CanvasPointerInput>()!.Enabled);

        host.Seconds(0.9f);
        Assert.True(overlay.ActiveSelf);
        host.Seconds(0.2f);
        Assert.False(overlay.ActiveSelf);
        // Switching back on keeps the same order: the renderer comes on while the canvas is still
        // off, and the graphic comes on after the canvas but before the collider.
        Assert.Equal("on: renderer=1 canvas=0 graphic=0 collider=0 pointer=0", target.GetComponent<WitnessRenderer>()!.Seen[^1]);
        Assert.Equal("on: renderer=1 canvas=1 graphic=1 collider=0 pointer=0", target.GetComponent<WitnessGraphic>()!.Seen[^1]);
        Assert.All(target.Components, c => Assert.True(c.Enabled));
        // Passing true takes in the inactive "Hidden" child as well, whose collider has to be
        // enabled still.
        Assert.All(other.GetComponentsInChildren<BoxCollider>(true), c => Assert.True(c.Enabled));
        Assert.Empty(host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    /// <summary>
    /// Leaves overlayObject unset and runs for six seconds. The error has to come once, not per
    /// frame, and the listed collider must still be enabled at the end.
    /// </summary>
    [Fact]
    public void The_overlay_without_its_object_says_so_and_touches_nothing()
    {
        SceneObject target = null!;
        using var host = HeadlessHost.Build(w =>
        {
            target = w.Object("Target").With<BoxCollider>();
            w.Object("Timer").With<TimedOverlay2>(t => t.affectedObjects = new List<SceneObject?> { target });
        });
        host.Seconds(6f);
        Assert.Equal(1, host.Log.Count("Por favor, asigna el 'Overlay Object' en el inspector.", LogLevel.Error));
        Assert.True(target.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// The component's name and the seconds it waits when its time is left at the default. The name
    /// also selects the branch in each switch of the test below, so a new row needs a case there.
    /// </summary>
    public static TheoryData<string, float> Timers => new()
    {
        { "Desaparecer", 10f },
        { "DestroyMe", 2.5f },
        { "EndGame", 25f },
    };

    /// <summary>
    /// Brackets the moment of action from both sides: with a wait of 10 s nothing may have happened
    /// at 9.9 s, and the effect must be there at 10.1 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timers))]
    public void Each_timer_waits_its_time_then_acts_once(string kind, float wait)
    {
        var level = new SceneDefinition("Nivel", w =>
        {
            // One material is shared by two objects on purpose: a timer that coloured the shared
            // instance would turn the neighbour red too.
            var shared = new Material { Color = new Vector4(0.5f, 0.5f, 0.5f, 1) };
            var old = w.Object("Old Camera");
            var end = w.Object("End Scene").Inactive();
            w.Object("Neighbour").With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = shared; });
            var o = w.Object("Timer").With<MeshRenderer>(r => { r.Mesh = Mesh.Cube; r.Material = shared; });
            switch (kind)
            {
                case "Desaparecer": o.With<Desaparecer>(); break;
                case "DestroyMe": o.With<DestroyMe>(d => d.sceneToLoad = "Fin"); break;
                case "EndGame": o.With<EndGame>(e => { e.camaravieja = old; e.endscene = end; }); break;
            }
        });
        var fin = new SceneDefinition("Fin", w => w.Object("Fin"));
        using var host = HeadlessHost.Start(new[] { level, fin });
        var world = host.World;

        // Each kind is judged by its lasting effect: a quit request, the scene now active, or the
        // end object switched on. The component is looked up afresh on each call.
        bool Acted() => kind switch
        {
            "Desaparecer" => world.Device.QuitRequested,
            "DestroyMe" => world.ActiveScene!.Name == "Fin",
            _ => world.FindComponent<EndGame>() is { } e && e.endscene!.ActiveSelf,
        };

        host.Seconds(wait - 0.1f);
        Assert.False(Acted());
        host.Seconds(0.2f);
        Assert.True(Acted());

        switch (kind)
        {
            case "Desaparecer":
                Assert.Equal(1, host.Log.Count("¡Han pasado 10 segundos! Acción ejecutada.", LogLevel.Information));
                var texts = host.Log.Entries.Select(e => e.Text).ToList();
                // The quit request is logged ahead of the timer's own message, so the position of
                // the first must be the smaller.
                Assert.True(texts.IndexOf("Application quit requested") < texts.IndexOf("¡Han pasado 10 segundos! Acción ejecutada."));
                break;
            case "EndGame":
                // The pattern accepts both a lookup that finds nothing and one that finds an
                // inactive object; only an active old camera fails.
                Assert.False(world.Find("Old Camera") is { ActiveSelf: true });
                Assert.Equal(new Vector4(1, 0, 0, 1), world.Find("Timer")!.GetComponent<Renderer>()!.Material!.Color);
                // Only its own object turns red.
                Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), world.Find("Neighbour")!.GetComponent<Renderer>()!.Material!.Color);
                Assert.Equal(1, host.Log.Count("¡Han pasado 25 segundos! Acción ejecutada.", LogLevel.Information));
                break;
        }
        // Thirty seconds exceed the longest wait of 25 s, so a timer that started over would have
        // acted a second time by now.
        host.Seconds(30f);
        // For the scene change, one load is taken off for the level the host started with.
        int times = kind switch
        {
            "Desaparecer" => host.Log.Count("Application quit requested"),
            "DestroyMe" => world.Scenes.LoadCount - 1,
            _ => host.Log.Count("¡Han pasado 25 segundos! Acción ejecutada."),
        };
        Assert.Equal(1, times);
    }

    [Fact]
    public void The_timer_defaults_are_the_scenes_starting_point()
    {
        var d = new DestroyMe();
        Assert.Equal(("NombreDeLaEscena", 2.5f), (d.sceneToLoad, d.delayTime));
    }

    public static TheoryData<string, float, float, float> Fades => new()
    {
        // member, duration, alpha before the first fading frame, alpha of the first fading frame, and at the end
        { "FadeIn", 2f, 0f, 1f },
        { "FadeInOnStart", 2f, 1f, 0f },
        { "FadeInThenActivateAnimator", 4f, 1f, 0f },
    };

    /// <summary>
    /// The group starts at 0.4 and the image at 0.6, values no fade begins from, so the first frame
    /// also proves that the fade sets its own start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fades))]
    public void Each_opening_fade_shows_a_frame_s_worth_on_its_first_frame_and_ends_exactly(string kind, float duration, float from, float to)
    {
        CanvasGroup group = null!;
        Image image = null!;
        using var host = HeadlessHost.Build(w =>
        {
            var canvas = w.Canvas("Fade Canvas");
            var o = canvas.UiFill("Fade");
            group = o.AddComponent(new CanvasGroup { Alpha = 0.4f });
            image = o.AddComponent(new Image { Color = new Vector4(0.1f, 0.2f, 0.3f, 0.6f) });
            switch (kind)
            {
                case "FadeIn": o.With<FadeIn>(f => f.canvasGroup = group); break;
                case "FadeInOnStart": o.With<FadeInOnStart>(); break; // falls back on its own image
                case "FadeInThenActivateAnimator": o.With<FadeInThenActivateAnimator>(f => f.fadeImage = image); break;
            }
        });
        float Alpha() => kind == "FadeIn" ? group.Alpha : image.Color.W;
        // Five frames more than the fade needs, to see that the end value holds: 125 frames for a
        // fade of 2 s.
        var frames = host.Record((int)(duration * 60) + 5, Alpha);
        float step = 1f / 60 / duration;
        // For 2 s the step is 1/120, so FadeIn shows about 0.0083 on its first frame and
        // FadeInOnStart about 0.9917.
        Assert.Equal(from + (to - from) * step, frames[0], 4);
        Assert.Equal(to, frames[^1]);
        // With 125 frames the end value must first appear at index 118 to 120. Exact arithmetic
        // gives 119, and one frame either way allows for rounding in the summed time.
        Assert.InRange(frames.FindIndex(a => a == to), frames.Count - 7, frames.Count - 5);
        // Multiplying by the direction of the fade lets one test serve rising and falling alpha:
        // no frame may step backwards.
        for (int i = 1; i < frames.Count; i++) Assert.True((to - from) * (frames[i] - frames[i - 1]) >= 0);
        if (kind != "FadeIn") Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), new Vector3(image.Color.X, image.Color.Y, image.Color.Z));
    }

    [Fact]
    public void The_opening_fade_on_an_object_without_an_image_warns_once_and_fades_nothing()
    {
        using var host = HeadlessHost.Build(w => w.Object("Fade").With<FadeInOnStart>());
        host.Seconds(3f);
        Assert.Equal(1, host.Log.Count("No se asignó ninguna imagen para el fade.", LogLevel.Warning));
    }

    /// <summary>
    /// Records alpha, animator state and number of ad requests per frame, so that their order can
    /// be compared within a single frame.
    /// </summary>
    [Fact]
    public void The_interstitial_is_asked_for_and_the_animation_starts_only_once_the_screen_is_clear()
    {
        Image image = null!;
        Animator animator = null!;
        using var host = HeadlessHost.Build(w =>
        {
            AdsSetup.Add(w);
            image = LevelKit.FadeImage(w);
            image.Color = new Vector4(0, 0, 0, 1);
            w.Object("Cart").With<Animator>(out animator, a => a.Enabled = false);
            w.Object("Opening").With<FadeInThenActivateAnimator>(f => { f.fadeImage = image; f.fadeDuration = 1f; f.animatorToActivate = animator; });
        });
        // Either message counts as one request, whether or not an ad was ready.
        string[] asked = { "Interstitial Ad Showed!!", "AD is not Ready" };
        var frames = host.Record(70, () => (image.Color.W, animator.Enabled, host.Log.Entries.Count(e => asked.Contains(e.Text))));
        int on = frames.FindIndex(f => f.Item2);
        // A fade of 1 s takes 60 frames, so index 59 is the earliest. An animator that never
        // starts gives -1 and fails here too.
        Assert.InRange(on, 59, 62);
        // Alpha at exactly zero, the animator on and the single request all have to show in the
        // same frame.
        Assert.Equal((0f, true, 1), frames[on]);
        Assert.All(frames.Take(on), f => Assert.Equal(0, f.Item3));
        Assert.All(frames.Where(f => f.Item1 > 0f), f => Assert.False(f.Item2));
        Assert.Equal(1, frames[^1].Item3);
    }

    private sealed class Fader : Component { }

    /// <summary>
    /// Restarts a fade in one prepared slot, reversing its direction each round, and measures the
    /// allocation of the rounds after the first.
    /// </summary>
    [Fact]
    public void A_fade_run_again_and_again_allocates_nothing_and_still_ends_on_its_value()
    {
        Image image = null!;
        Fader fader = null!;
        using var host = HeadlessHost.Build(w => { image = LevelKit.FadeImage(w); w.Object("Fader").With(out fader); });
        host.World.Graphics.Recording = false;
        var slot = fader.PrepareRoutine();
        float to = 0f;
        // Room for sixteen values up front, so that adding to the list does not itself allocate
        // within that number of rounds.
        var ends = new List<float>(16);
        void Round()
        {
            // Flips the target: the first round fades from 0 to 1, the second from 1 to 0.
            to = 1f - to;
            fader.StartRoutine(slot, Fading.Run(fader, image, 1f - to, to, 0.1f, FadeOrder.AdvanceThenSet, FadeColor.Black, setEndAfter: true, FadeWithoutImage.StepsRun));
            // Ten frames last about 0.167 s, longer than the fade of 0.1 s, so each round ends
            // before the slot is used again.
            host.Step(10);
            ends.Add(image.Color.W);
        }
        // One round outside the measurement lets first-use costs fall before the count begins.
        Round();
        Assert.Equal(0, SteadyAllocation.Bytes(Round));
        Assert.Equal(new[] { 1f, 0f }, ends.Take(2));
        // Even positions are rising rounds and must end on exactly 1, odd ones on exactly 0.
        Assert.All(ends, (a, i) => Assert.Equal(i % 2 == 0 ? 1f : 0f, a));
    }
}
