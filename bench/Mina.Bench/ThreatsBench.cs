using System.Diagnostics;
using Mina.Scenes;
using Mina.Scenes.Assets;

namespace Mina.Bench;

/// <summary>Headless frame cost of the dangers together: a 100 × 100 m level with scattered rock,
/// ten miners patrolling their rounds and chasing one player who walks a wide circle, 300 tunnel
/// lamps switched by distance, a rising water and the view under another water.</summary>
public static class ThreatsBench
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 900, Frames = 6000;

    /// <summary>The lamp manager with a stopwatch round its frame.</summary>
    private sealed class TimedLamps : LightManagerPro
    {
        public readonly double[] Micros = new double[Warmup + Frames];
        public int Count;
        private readonly Stopwatch _sw = new();

        protected override void OnFrame()
        {
            _sw.Restart();
            base.OnFrame();
            double us = _sw.Elapsed.TotalMicroseconds;
            if (Count < Micros.Length) Micros[Count++] = us;
        }
    }

    public static void Run(string[] args)
    {
        PlayerRig.Parts rig = null!;
        TimedLamps lamps = null!;
        var enemies = new List<EnemyAI>();
        Image underwaterOverlay = null!;
        using var host = HeadlessHost.Build(w => Level(w, out rig, out lamps, enemies, out underwaterOverlay));
        host.World.Graphics.Recording = false;
        var input = host.Input;

        // Forward all the time, turning a little each frame: a circle some 30 m across round the middle.
        void Drive() { input.VirtualAxis("Vertical", 1f); input.VirtualAxisDelta("TouchLookX", 0.25f); }

        for (int i = 0; i < Warmup; i++) { Drive(); host.World.Tick(Dt); }

        var times = new double[Frames];
        int chasing = 0;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            Drive();
            sw.Restart();
            host.World.Tick(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
            for (int e = 0; e < enemies.Count; e++) if (enemies[e].IsChasing) chasing++;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();

        Array.Sort(times);
        var lampTimes = lamps.Micros.AsSpan(Warmup, Math.Max(0, lamps.Count - Warmup)).ToArray();
        Array.Sort(lampTimes);

        Console.WriteLine($"threats_frame_ms_median={times[Frames / 2]:F4}");
        Console.WriteLine($"threats_frame_ms_p99={times[Frames * 99 / 100]:F4}");
        Console.WriteLine($"lamps300_us_median={(lampTimes.Length > 0 ? lampTimes[lampTimes.Length / 2] : double.NaN):F2}");
        Console.WriteLine($"threats_alloc_bytes_per_frame={(after - before) / (double)Frames:F1}");
        Console.WriteLine($"threats_enemy_chasing_share={chasing / (double)(Frames * enemies.Count):F3}");

        // A run where the player left the level, the view never went under or something failed measured the wrong thing.
        var at = rig.Player.Node.Position;
        int errors = host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        if (errors > 0 || MathF.Abs(at.X) > 48 || MathF.Abs(at.Z) > 48 || underwaterOverlay.Color.W < 1f || chasing == 0)
            Console.Error.WriteLine($"warning: the run went wrong ({errors} errors logged, player at {at}, underwater alpha {underwaterOverlay.Color.W}, {chasing} chasing frames)");
    }

    private static void Level(World w, out PlayerRig.Parts rig, out TimedLamps lamps, List<EnemyAI> enemies, out Image underwaterOverlay)
    {
        var rng = new Random(1401);
        w.Object("Ground", new Vector3(0, -0.5f, 0)).With<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
        foreach (var (x, z) in new[] { (-50.5f, 0f), (50.5f, 0f), (0f, -50.5f), (0f, 50.5f) })
            w.Object("Edge", new Vector3(x, 2, z)).With<BoxCollider>(c => c.Size = MathF.Abs(x) > 1 ? new Vector3(1, 4, 102) : new Vector3(102, 4, 1));
        // Rock outcrops that hide the player from some of the miners some of the time; the middle stays clear for the walk.
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3(-46 + 92 * (float)rng.NextDouble(), 1.5f, -46 + 92 * (float)rng.NextDouble());
            if (new Vector2(p.X, p.Z).Length() < 22) continue;
            w.Object($"Rock {i}", p).Rotated(0, 180 * (float)rng.NextDouble(), 0)
                .With<BoxCollider>(c => c.Size = new Vector3(2 + 4 * (float)rng.NextDouble(), 3, 1 + 3 * (float)rng.NextDouble()));
        }

        var player = PlayerRig.Create(w, new Vector3(0, 0, -14), 90f);
        rig = player;
        var canvas = w.Canvas("Overlays");
        var staticImage = new Image { Color = new Vector4(0.85f, 0.88f, 0.9f, 0f), RaycastTarget = false };
        var so = canvas.UiFill("Static", -24f);
        so.AddComponent(staticImage);
        so.AddComponent(new StaticNoise { image = staticImage });

        // Ten miners, each walking the corners of its own square; some squares cross the player's circle.
        var miners = w.Object("Miners");
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f, r = 12f + 22f * (i % 3) / 2f;
            var c = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            const float h = 7f;
            var corners = new[] { c + new Vector3(-h, 0, -h), c + new Vector3(h, 0, -h), c + new Vector3(h, 0, h), c + new Vector3(-h, 0, h) };
            var route = corners.Select((p, k) => w.Object($"Route {i}.{k}", p).Node).ToArray();
            enemies.Add(ThreatsScene.Enemy(miners, $"Miner {i}", corners[0], route, rig, staticImage, catchObject: null, catches: false));
        }

        // 300 tunnel lamps in rows 3 m apart, each flickering, under one manager.
        for (int row = 0; row < 10; row++)
            for (int k = 0; k < 30; k++)
            {
                var p = new Vector3(-43.5f + k * 3f, 3f, -45f + row * 10f);
                w.Object($"Lamp {row}.{k}", p).Tagged(ThreatsScene.LampTag)
                    .With<Light>(l => { l.Type = LightType.Point; l.Range = 7f; l.Intensity = 2f; })
                    .With<FlickeringLight>(f => { f.baseIntensity = 2f; f.seed = row * 30 + k; });
            }
        w.Object("Lamp Manager").With(out lamps);

        // A water rising slowly at one side, watching the player's head (it never gets there in the run).
        var puzzle = w.Object("Puzzle");
        var fade = canvas.UiFill("Fade").AddComponent(new Image { Color = new Vector4(0, 0, 0, 0), RaycastTarget = false });
        w.Object("Rising Water", new Vector3(40, -20, 40)).With<WaterSurface>(s => { s.size = new Vector2(12, 12); s.depth = 3f; }).With<RisingWater>(r =>
        {
            r.key = puzzle.Child("Key"); r.ledder = puzzle.Child("Ladder"); r.handledder = puzzle.Child("Ladder in hand");
            r.interactdoor = puzzle.Child("Door"); r.tablekey = puzzle.Child("Key on table");
            r.speed = 0.02f; r.player = player.Player.Node; r.checkpoint = w.Object("Checkpoint", new Vector3(0, 1, 0)).Node;
            r.fadeImage = fade; r.fpsController = player.Controller;
        });

        // The view under a flood standing over the whole level: green-black murk drifting over everything.
        var flood = w.Object("Flood", new Vector3(0, 10, 0));
        underwaterOverlay = new Image { Color = new Vector4(0.05f, 0.2f, 0.13f, 0f), RaycastTarget = false };
        var murk = canvas.UiFill("Underwater", -40f);
        murk.AddComponent(underwaterOverlay);
        murk.AddComponent(new UnderwaterMurk { image = underwaterOverlay });
        var overlay = underwaterOverlay;
        rig.Camera.Object.With<UnderwaterEffect>(u => { u.water = flood.Node; u.underwaterOverlay = overlay; u.eyeHeight = 0f; });
    }
}
