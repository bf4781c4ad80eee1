using System.Diagnostics;
using Mina.Scenes;

namespace Mina.Bench;

/// <summary>Headless frame cost of a level's interaction scripts: 200 proximity scripts, half of them
/// in volumes around the player walking back and forth (armed, polling the action button every frame),
/// half far off; a look-at interaction on the player, logging the button state every frame; and two
/// door fades running the whole time.</summary>
public static class InteractionsBench
{
    private const float Dt = 1f / 60f;
    private const int Armed = 100, Idle = 100;

    public static void Run(string[] args)
    {
        var (median, alloc) = Measure(walking: true);
        Console.WriteLine($"interactions_frame_us_median={median:F1}");
        Console.WriteLine($"interactions_alloc_bytes_per_frame={alloc:F1}");
        // The walking player's footsteps each start a sound voice; standing still shows the scripts alone.
        var (standing, standingAlloc) = Measure(walking: false);
        Console.WriteLine($"interactions_standing_frame_us_median={standing:F1}");
        Console.WriteLine($"interactions_standing_alloc_bytes_per_frame={standingAlloc:F1}");
    }

    private static (double median, double alloc) Measure(bool walking)
    {
        // Long enough a warm-up that the log's kept lines reach their cap and stop growing.
        const int warmup = 12_000, frames = 6_000;
        using var host = HeadlessHost.Build(Build);
        host.World.Graphics.Recording = false;
        var world = host.World;
        var input = host.Input;

        // One press starts both fades; the armed switches take it too and stay.
        input.VirtualButton(Interaction.ActionButton, true);
        host.Step(1, Dt);
        input.VirtualButton(Interaction.ActionButton, false);

        void Drive(int frame) => input.VirtualAxis("Vertical", !walking ? 0f : frame % 240 < 120 ? 0.5f : -0.5f);

        for (int i = 0; i < warmup; i++) { Drive(i); world.Tick(Dt); }

        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Drive(warmup + i);
            sw.Restart();
            world.Tick(Dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        // A run in which the fades ended, the scripts were not armed or something failed measures nothing useful.
        int armed = world.FindComponents<TriggerInteraction>().Count(t => t.IsPlayerInside);
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        var fade = LevelKit.FadeImage(world);
        if (errors > 0 || armed != Armed || !(fade.Alpha > 0f && fade.Alpha < 1f))
            Console.Error.WriteLine($"warning: the run went wrong ({errors} errors, {armed} of {Armed} armed, fade alpha {fade.Alpha})");

        Array.Sort(times);
        return (times[frames / 2], (after - before) / (double)frames);
    }

    private static void Build(World w)
    {
        w.Object("Floor", new Vector3(0, -0.5f, 0)).Scaled(400, 1, 400).With<BoxCollider>();
        LevelKit.Controls(w);
        var fade = LevelKit.FadeImage(w);
        var rig = PlayerRig.Create(w, Vector3.Zero);
        var prompt = LevelKit.Prompt(w);

        // Around the walk: each volume holds the whole back-and-forth, so the player stays inside.
        for (int i = 0; i < Armed; i++)
        {
            float a = i * MathF.Tau / Armed;
            var at = new Vector3(MathF.Cos(a) * 0.5f, 1f, MathF.Sin(a) * 0.5f);
            LevelKit.Volume(w, "Armed " + i, at, new Vector3(4, 3, 9))
                .With<TriggerInteraction>(t => { t.interactText = prompt; t.objectsToActivate = [w.Object("Lit " + i)]; });
        }
        // Far off, never entered: a mix of the other kinds.
        for (int i = 0; i < Idle; i++)
        {
            var v = LevelKit.Volume(w, "Idle " + i, new Vector3(60 + (i % 10) * 5, 1, 60 + (i / 10) * 5), new Vector3(3, 3, 3));
            var o = w.Object("Target " + i);
            switch (i % 5)
            {
                case 0: v.With<agarrarmipalo>(g => { g.interactText = prompt; g.mipalonuevo = o; g.mipalomesa = o; g.textoobjetivo = o; g.dialogo = o; g.triggerExit = o; }); break;
                case 1: v.With<Grabledder>(g => { g.interactText = prompt; g.ledder = o; g.leavetrigger = o; g.ledderold = o; }); break;
                case 2: v.With<pickTrigger>(g => { g.interactText = prompt; g.triggersoundpasos = o; g.key = o; g.doortrigger = o; }); break;
                case 3: v.With<interactledder>(g => { g.interactText = prompt.Object; g.escape = o; }); break;
                default: v.With<hide>(g => { g.interactText = prompt; g.Player = o; g.camhide = o; }); break;
            }
        }

        // Looking at a fuse box straight ahead.
        var mask = LevelKit.Interactables();
        w.Object("Fuse box", new Vector3(0, 1.65f, 6f)).Scaled(1, 1, 0.2f).OnLayer(LevelKit.InteractableLayer)
            .With<BoxCollider>().With<InteractableObject>(i => i.objectToEnable = w.Object("Fuse lamp"));
        rig.Player.With<RaycastInteraction>(r => { r.interactableLayer = mask; r.interactText = LevelKit.Prompt(w, "Mirar"); });

        // Two doors whose fades outlast the run.
        LevelKit.Volume(w, "Door", Vector3.UnitY, new Vector3(4, 3, 9))
            .With<DoorTrigger>(d => { d.blackScreen = LevelKit.ExtraFadeImage(w, "Door screen"); d.key = w.Object("Key"); d.fadeInDuration = 1e6f; });
        w.Object("Near door", new Vector3(0, 1, 0))
            .With<DoorInteraction11>(d => { d.player = rig.Player.Node; d.fadeImage = fade; d.fadeDuration = 1e6f; d.interactionDistance = 10f; });
    }
}
