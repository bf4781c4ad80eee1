/*
 * Builds a headless level from a seeded random sequence and measures two costs in it: simulation
 * steps while a capsule walks a ring of trigger volumes, and rays cast through the settled result.
 * WalkOneStep moves the capsule and always runs just before Simulate, with the same time step.
 * Both parts run their hot code and pause before anything is timed. The rays come last and nothing
 * is simulated after the step loop, so they and the sleeping count see the bodies as the last step
 * left them.
 */
using System.Diagnostics;

namespace Mina.Bench;

/// <summary>Physics cost: 500 static boxes, 50 dynamic bodies, 30 trigger volumes and one walking capsule.</summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        // All random values come from this one generator in call order, so an extra draw anywhere
        // shifts every later box, crate and ray, and figures from before and after no longer
        // compare.
        var rng = new Random(12345);
        CharacterCapsule capsule = null!;
        using var host = HeadlessHost.Build(w =>
        {
            // The floor is the first of the 500 static boxes.
            w.Object("Floor", new Vector3(0, -0.5f, 0)).With<BoxCollider>(c => c.Size = new Vector3(120, 1, 120));
            for (int i = 1; i < 500; i++)
            {
                var size = new Vector3(0.5f + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 4, 0.5f + (float)rng.NextDouble() * 3);
                // Half the height as Y stands the box on the floor, whose top is at 0. The clear
                // square of 12 keeps the walk free: the widest box, 3.5 × 3.5, reaches about 2.5 m
                // from its centre when turned, so it stays beyond 9.5 m on one axis while the ring
                // has radius 9.
                var pos = RandomOutside(rng, 55f, 12f, size.Y * 0.5f);
                w.Object($"Box{i}", pos).Rotated(0, (float)rng.NextDouble() * 90, 0).With<BoxCollider>(c => c.Size = size);
            }
            for (int i = 0; i < 50; i++)
            {
                var pos = new Vector3(-8 + (float)rng.NextDouble() * 16, 1 + (float)rng.NextDouble() * 8, -8 + (float)rng.NextDouble() * 16);
                var crate = w.Object($"Crate{i}", pos).Rotated(0, (float)rng.NextDouble() * 90, 0);
                // Every third crate is a sphere, which makes 17 spheres and 33 boxes.
                if (i % 3 == 0) crate.With<SphereCollider>(s => s.Radius = 0.4f);
                else crate.With<BoxCollider>(c => c.Size = new Vector3(0.8f, 0.8f, 0.8f));
                crate.With<Rigidbody>(b => b.Mass = 5f);
            }
            for (int i = 0; i < 30; i++)
            {
                // Volumes sit 12° apart on the 9 m ring, about 1.9 m from centre to centre. Being
                // 2 m wide they overlap, so the walking capsule keeps meeting new ones.
                float a = i / 30f * MathF.PI * 2f;
                var pos = new Vector3(MathF.Cos(a) * 9f, 1f, MathF.Sin(a) * 9f);
                w.Object($"Volume{i}", pos).With<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
            }
            // This is the ring's point at angle 0, where WalkOneStep begins.
            w.Object("Player", new Vector3(9, 1.02f, 0)).With<CharacterCapsule>(out capsule);
        });
        var world = host.World;
        var phys = world.Physics;
        const float dt = 0.02f;
        float angle = 0f, vy = 0f;

        // Each call turns the target by 4/9 × 0.02, about 0.0089 rad or 8 cm, so a lap takes some
        // 707 steps. The move is measured from where the capsule really is to the target, so
        // ground lost to a collision is asked for again in the next step instead of adding up.
        void WalkOneStep()
        {
            // Round the ring of volumes at 4 m/s, with gravity.
            angle += 4f / 9f * dt;
            var target = new Vector3(MathF.Cos(angle) * 9f, 0f, MathF.Sin(angle) * 9f);
            var p = capsule.Node.Position;
            var d = new Vector3(target.X - p.X, 0, target.Z - p.Z);
            // On the ground a steady 1 m/s downwards presses the capsule 2 cm into the floor each
            // step; in the air the speed builds up under gravity.
            vy = capsule.IsGrounded ? -1f : vy - 9.81f * dt;
            capsule.Move(d + new Vector3(0, vy * dt, 0));
        }

        // Settle in: bodies fall, pile and start resting; the capsule walks a lap. Then let the
        // runtime finish optimizing the hot code before measuring.
        for (int i = 0; i < 750; i++) { WalkOneStep(); phys.Simulate(dt); }
        Thread.Sleep(300);
        for (int i = 0; i < 200; i++) { WalkOneStep(); phys.Simulate(dt); }

        int steps = 1000;
        var stepTimes = new double[steps];
        var moveTimes = new double[steps];
        var sw = new Stopwatch();
        long allocMove = 0, allocStep = 0;
        phys.MeasureAllocations = true;
        // The counters have been running since the settling steps, so their starting values are
        // taken here and subtracted after the loop.
        long collided0 = phys.CollidedCount, entered0 = phys.EnteredCount;
        for (int i = 0; i < steps; i++)
        {
            // The allocation counter is read while neither timing is being taken, so its cost
            // stays out of both. The three readings split the bytes: a0 to a1 is the walk, a1 to
            // a2 the simulation.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            WalkOneStep();
            moveTimes[i] = sw.Elapsed.TotalMicroseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            phys.Simulate(dt);
            stepTimes[i] = sw.Elapsed.TotalMilliseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            allocMove += a1 - a0;
            allocStep += a2 - a1;
        }
        long allocSteps = allocMove + allocStep;
        phys.MeasureAllocations = false;
        long allocInLibrary = phys.SimulationAllocated;
        long collisions = phys.CollidedCount - collided0, entries = phys.EnteredCount - entered0;


        // Rays in batches of 1000, of the kinds the game casts: ground checks (0.75 m down), footstep
        // surface rays (2 m down), look-at rays (3 m) and sight lines (12 m); then long 50 m rays.
        var origins = new Vector3[1000];
        var dirs = new Vector3[1000];
        var lengths = new float[1000];
        for (int i = 0; i < 1000; i++)
        {
            // The four kinds take turns, 250 rays each. Downward rays start 0.5 to 1.5 above the
            // floor, so the 2 m ones are long enough to reach it and the 0.75 m ones only from the
            // lowest quarter of that range.
            int kind = i % 4;
            origins[i] = new Vector3(-55 + (float)rng.NextDouble() * 110, kind < 2 ? 0.5f + (float)rng.NextDouble() : 1.6f, -55 + (float)rng.NextDouble() * 110);
            if (kind < 2) { dirs[i] = -Vector3.UnitY; lengths[i] = kind == 0 ? 0.75f : 2f; }
            else
            {
                var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * 2 - 1);
                dirs[i] = Vector3.Normalize(d);
                lengths[i] = kind == 2 ? 3f : 12f;
            }
        }
        var longDirs = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
            longDirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.6f - 0.3f, (float)rng.NextDouble() * 2 - 1));
        // Warm up for a second, then give the runtime a moment to finish optimizing the hot code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0)
            for (int i = 0; i < 1000; i++) { phys.Raycast(origins[i], dirs[i], out _, lengths[i]); phys.Raycast(origins[i], longDirs[i], out _, 50f); }
        Thread.Sleep(300);
        int hits = 0;
        // Hits are counted in a pass of their own, which keeps the counting out of the timed
        // batches; the long rays are not included.
        for (int i = 0; i < 1000; i++) if (phys.Raycast(origins[i], dirs[i], out _, lengths[i])) hits++;
        int batches = 60;
        var rayTimes = new double[batches];
        var longTimes = new double[batches];
        long rayAllocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            sw.Restart();
            for (int i = 0; i < 1000; i++) phys.Raycast(origins[i], dirs[i], out _, lengths[i]);
            rayTimes[b] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < 1000; i++) phys.Raycast(origins[i], longDirs[i], out _, 50f);
            longTimes[b] = sw.Elapsed.TotalMilliseconds;
        }
        long rayAlloc = GC.GetAllocatedBytesForCurrentThread() - rayAllocStart;

        int sleeping = world.FindComponents<Rigidbody>().Count(r => r.IsSleeping);
        Console.WriteLine($"physics_step_ms_median={Median(stepTimes):F4}");
        Console.WriteLine($"physics_step_ms_p95={Percentile(stepTimes, 0.95):F4}");
        Console.WriteLine($"capsule_move_us_median={Median(moveTimes):F1}");
        Console.WriteLine($"raycast1000_ms_median={Median(rayTimes):F4}");
        Console.WriteLine($"raycast1000_long50m_ms_median={Median(longTimes):F4}");
        Console.WriteLine($"raycast_hits_per_1000={hits}");
        Console.WriteLine($"physics_alloc_bytes_per_step={allocSteps / (double)steps:F1}");
        Console.WriteLine($"capsule_move_alloc_bytes={allocMove / (double)steps:F1}");
        Console.WriteLine($"simulate_alloc_bytes={allocStep / (double)steps:F1}");
        Console.WriteLine($"collision_reports_measured={collisions}");
        Console.WriteLine($"trigger_entries_measured={entries}");
        Console.WriteLine($"jitter_alloc_bytes_per_step={allocInLibrary / (double)steps:F1}");
        // The byte count spans both kinds of batch, 60 mixed and 60 long, hence the division by
        // 120.
        Console.WriteLine($"raycast_alloc_bytes_per_1000={rayAlloc / (2.0 * batches):F1}");
        Console.WriteLine($"bodies_sleeping={sleeping}");
        Console.WriteLine($"colliders={phys.ColliderCount}");
    }

    /// <summary>
    /// Draws points in the square of ±half until one falls outside the central square of
    /// ±keepClear. One axis beyond the limit is enough: with 12, (5, 20) passes and (5, -11) is
    /// drawn again. The loop can only end if half is larger than keepClear.
    /// </summary>
    private static Vector3 RandomOutside(Random rng, float half, float keepClear, float y)
    {
        while (true)
        {
            var p = new Vector3(-half + (float)rng.NextDouble() * 2 * half, y, -half + (float)rng.NextDouble() * 2 * half);
            if (MathF.Abs(p.X) > keepClear || MathF.Abs(p.Z) > keepClear) return p;
        }
    }

    private static double Median(double[] v) => Percentile(v, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's samples stay in the order they were taken. The index is q ×
    /// length cut to a whole number: 950 for 0.95 of 1000, 30 for the median of 60. The Min keeps q
    /// = 1 on the last element; an empty array is not allowed for.
    /// </summary>
    private static double Percentile(double[] v, double q)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }
}
