/*
 * Checks that a baked navigation surface can be written to a file and taken back unchanged, and
 * that a file which does not fit is refused and replaced. Most tests go through one helper, which
 * builds with a cache, waits for the background write and reports whether the file was used. The
 * result is then compared with a bake made without a cache. Whether the cache's Saving task is
 * null tells the two cases apart: null means the surface was read, a task means it was baked and a
 * write was begun. Each test works in a temporary folder of its own, removed at the end.
 */
using System.Buffers.Binary;
using Mina.Tests.Game;

namespace Mina.Tests.Navigation;

/// <summary>The baked surface kept between runs: read back it is the bake, array for array; a
/// file that is damaged, cut short, old or for other colliders is said so and the surface is baked.</summary>
public sealed class NavMeshCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid keeps cases from finding
    /// each other's files. The folder is only named here; the first save creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mina-navcache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Has to equal the name a world from HeadlessHost.Build gives its file in the cache folder,
    /// since the folder test looks for it here. The property also hides System.IO.File inside this
    /// class, hence the full names below.
    /// </summary>
    private string File => Path.Combine(_folder, "navigation-Test.bin");

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException
    /// and so is ignored as well.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A rock tunnel (a mesh across the grid) with boxes, a plank, a ball and a drum in it.</summary>
    private static void Level(World w, float crateX = 0.3f)
    {
        // The mesh, boxes, turned plank, sphere and capsule bring several collider shapes into the
        // bake. Only the crate's position can be varied, for the test that needs slightly
        // different colliders.
        w.Object("Mine").With<RockTunnel>(t => t.network = Mina.Tests.Landscape.RockTunnelTests.Network());
        w.Box("Crate", new Vector3(crateX, 0.4f, 5), new Vector3(0.8f, 0.8f, 0.8f));
        w.Box("Plank", new Vector3(-0.4f, 0.5f, 12), new Vector3(0.3f, 0.05f, 2.5f)).Rotated(20, 30, 10);
        w.Object("Ball", new Vector3(0, 0.3f, 15)).With<SphereCollider>(c => c.Radius = 0.6f);
        w.Object("Drum", new Vector3(0.5f, 0.5f, 18)).With<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.2f; });
    }

    /// <summary>
    /// Compares what was baked but not the settings. The heights go through their bits because 0
    /// and -0 are equal as floats yet would be different bytes in the file.
    /// </summary>
    private static void AssertSame(NavMesh expected, NavMesh actual)
    {
        Assert.Equal(expected.OriginX, actual.OriginX);
        Assert.Equal(expected.OriginZ, actual.OriginZ);
        Assert.Equal(expected.Cell, actual.Cell);
        Assert.Equal(expected.W, actual.W);
        Assert.Equal(expected.H, actual.H);
        Assert.Equal(expected.RegionCount, actual.RegionCount);
        Assert.Equal(expected.ColStart, actual.ColStart);
        Assert.Equal(expected.Ix, actual.Ix);
        Assert.Equal(expected.Iz, actual.Iz);
        // Bit for bit, not only within a tolerance.
        Assert.Equal(expected.Y.Select(BitConverter.SingleToInt32Bits), actual.Y.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(expected.Links, actual.Links);
        Assert.Equal(expected.Comp, actual.Comp);
    }

    /// <summary>Bakes through a cache on the file, and waits for the bake's write (null when it read the file).</summary>
    private static (NavMesh mesh, bool read) Through(NavMeshCache cache, IReadOnlyList<Collider> colliders, NavMeshSettings settings, Log log)
    {
        // Build sets cache.Saving, so the task may only be looked at after this call. It remains
        // set once finished, which is why waiting first does not spoil the null test. A write that
        // failed also counts as "not read".
        var mesh = NavMeshBuilder.Build(colliders, settings, log, cache: cache);
        Finish(cache.Saving);
        return (mesh, cache.Saving == null);
    }

    /// <summary>Waits for a write made on a worker.</summary>
    private static void Finish(Task? saving) => saving?.GetAwaiter().GetResult();

    /// <summary>
    /// Takes the colliders of the full game scene, and compares three surfaces with the kept one: a
    /// bake without a cache, the bake that wrote the file and the scene's own.
    /// </summary>
    [Fact]
    public void SceneZerosSurfaceReadBackIsTheBakeArrayForArray()
    {
        using var p = new MinePlaythrough();
        p.World.Pending.JoinAll();
        var colliders = p.World.Physics.Colliders;
        var settings = p.World.Navigation.Settings;
        var fresh = NavMeshBuilder.Build(colliders, settings, null);
        var log = new Log();
        string file = Path.Combine(_folder, "navigation-Mina.bin");

        var (baked, readFirst) = Through(new NavMeshCache(file, log), colliders, settings, log);
        Assert.False(readFirst);
        Assert.True(System.IO.File.Exists(file));
        // A new cache object on the same path, so the surface can only come from the file and not
        // from state left in the first one.
        var (kept, readSecond) = Through(new NavMeshCache(file, log), colliders, settings, log);
        Assert.True(readSecond);
        // Guards the comparison itself: two empty or tiny surfaces would match without proving
        // much.
        Assert.True(fresh.NodeCount > 10_000, $"{fresh.NodeCount} nodes");
        AssertSame(fresh, baked);
        AssertSame(fresh, kept);
        // The scene's own surface, baked at load, is the same one too.
        AssertSame(p.World.Navigation.Mesh, kept);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Runs several worlds in turn over the same folder. Each one depends on the file the one
    /// before it left, so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void AWorldWithACacheFolderKeepsItsSurfaceForTheNextRunAndOneWithoutKeepsNothing()
    {
        var options = () => new WorldOptions { CacheFolder = _folder };
        // With an agent the kept surface is read ahead while the scene builds; without, at the bake.
        void WithAgent(World w) { Level(w); w.Object("Walker", new Vector3(0, 0.5f, 3)).With<NavAgent>(); }
        NavMesh first;
        using (var host = HeadlessHost.Build(WithAgent, options()))
        {
            first = host.World.Navigation.Mesh;
            // Waits for the write before the host goes away, so that the next world finds a
            // complete file.
            Finish(host.World.Navigation.Cache!.Saving);
            Assert.True(System.IO.File.Exists(File));
        }
        // The same file has to serve a world with an agent and one without, so adding the walker
        // must not count as a change of colliders.
        foreach (var build in new Action<World>[] { WithAgent, w => Level(w) })
        {
            using var host = HeadlessHost.Build(build, options());
            var again = host.World.Navigation.Mesh;
            Assert.Null(host.World.Navigation.Cache!.Saving);
            AssertSame(first, again);
            // Read, then walked on as usual.
            var path = new NavPath();
            Assert.True(host.World.Navigation.CalculatePath(new Vector3(0, 0, 2), new Vector3(0, 0, 20), path));
            Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Information);
        }
        // Read ahead and found damaged: said once, baked, and kept whole again.
        var bytes = System.IO.File.ReadAllBytes(File);
        // Flips one bit near the end and leaves the length alone, so a check of the size would not
        // notice it.
        bytes[^3] ^= 0x40;
        System.IO.File.WriteAllBytes(File, bytes);
        using (var host = HeadlessHost.Build(WithAgent, options()))
        {
            AssertSame(first, host.World.Navigation.Mesh);
            Finish(host.World.Navigation.Cache!.Saving);
            Assert.Single(host.Log.Entries, e => e.Text.Contains(File) && e.Level == LogLevel.Warning);
        }
        // Without options there is no cache object at all, and the surface is baked although a
        // file lies in the folder.
        using (var host = HeadlessHost.Build(w => Level(w)))
        {
            AssertSame(first, host.World.Navigation.Mesh);
            Assert.Null(host.World.Navigation.Cache);
        }
        using (var host = HeadlessHost.Build(WithAgent, options()))
        {
            AssertSame(first, host.World.Navigation.Mesh);
            // No write was begun, so the file kept after the damaged one was accepted as it is.
            Assert.Null(host.World.Navigation.Cache!.Saving);
        }
    }

    /// <summary>
    /// These texts are matched in Damage. The "rehashed" ones have no case of their own and are
    /// told apart by a substring in its default branch, where a name that fits nothing ends up as
    /// the NaN case.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "cut in the header", "cut in the middle", "last byte cut", "a byte more",
        "a height changed", "a link changed", "the node count changed", "another format", "not ours",
        "rehashed with a region out of range", "rehashed with a link across regions", "rehashed with a height of NaN",
    };

    /// <summary>
    /// Three passes over one path: write a good file and damage it, bake again with exactly one log
    /// entry naming the file, then read the replacement without any entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ABrokenFileIsSaidInOneLineAndTheSurfaceBakedAndKeptAgain(string damage)
    {
        using var host = HeadlessHost.Build(w => Level(w));
        var colliders = host.World.Physics.Colliders;
        var settings = host.World.Navigation.Settings;
        var fresh = NavMeshBuilder.Build(colliders, settings, null);
        var log = new Log();
        Through(new NavMeshCache(File, log), colliders, settings, log);
        var good = System.IO.File.ReadAllBytes(File);
        // Where the arrays start: after the head and its hash; then one byte per column, then heights, link levels, regions.
        const int payload = 8 + 4 + 32 + 28 + 32;
        // Needed to find the arrays in the bytes: heights start at payload + columns, and the
        // links follow four bytes per node later.
        int columns = fresh.W * fresh.H;
        Damage(damage, good, payload, columns, fresh, log);

        var (mesh, read) = Through(new NavMeshCache(File, log), colliders, settings, log);
        Assert.False(read);
        AssertSame(fresh, mesh);
        var said = Assert.Single(log.Entries);
        Assert.Contains(File, said.Text);
        // Baked again, and kept whole again for the next run.
        log.Clear();
        var (next, readNext) = Through(new NavMeshCache(File, log), colliders, settings, log);
        Assert.True(readNext);
        AssertSame(fresh, next);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Leaves the damaged version in place of the good file. Most cases edit a copy of the bytes;
    /// the default branch saves a whole surface with wrong contents instead.
    /// </summary>
    private void Damage(string damage, byte[] good, int payload, int columns, NavMesh fresh, Log log)
    {
        var bytes = (byte[])good.Clone();
        switch (damage)
        {
            case "empty": bytes = []; break;
            // The head and its hash take 104 bytes, so 40 bytes end inside the head.
            case "cut in the header": bytes = bytes[..40]; break;
            case "cut in the middle": bytes = bytes[..(bytes.Length / 2)]; break;
            case "last byte cut": bytes = bytes[..^1]; break;
            case "a byte more": bytes = [.. bytes, 0]; break;
            case "a height changed": bytes[payload + columns + 1] ^= 0x01; break;
            case "a link changed": bytes[payload + columns + 4 * fresh.NodeCount + 2] ^= 0x01; break;
            // Offset 64 holds the node count. The file keeps its length, so the head now promises
            // one node less than the arrays hold.
            case "the node count changed": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + 4 + 32 + 20), fresh.NodeCount - 1); break;
            case "another format": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 999); break;
            // Random bytes of the same length, with a fixed seed so that each run sees the same
            // ones.
            case "not ours": new Random(7).NextBytes(bytes); break;
            default:
            {
                // Made by hand with the right hash: only the check of what is in range stops it.
                var comp = (int[])fresh.Comp.Clone();
                // Copies, because the test later compares against fresh and must find it
                // unaltered.
                var y = (float[])fresh.Y.Clone();
                // Links hold four entries per node and a negative one means no neighbour, so this
                // is the first node whose first entry leads somewhere.
                int linked = Enumerable.Range(0, fresh.NodeCount).First(n => fresh.Links[n * 4] >= 0);
                // Valid regions run from 0 to RegionCount - 1, which makes RegionCount the
                // smallest value out of range.
                if (damage.Contains("region out of range")) comp[5] = fresh.RegionCount;
                else if (damage.Contains("across regions"))
                {
                    Assert.True(fresh.RegionCount > 1, "the level needs two regions for a link across them");
                    // Moves the node to the next region but not its neighbour. The remainder keeps
                    // the number valid: with 3 regions, region 2 becomes 0. With a single region
                    // it would change nothing, hence the assertion before it.
                    comp[linked] = (comp[linked] + 1) % fresh.RegionCount;
                }
                else y[3] = float.NaN;
                var forged = new NavMesh(fresh.Settings, fresh.OriginX, fresh.OriginZ, fresh.Cell, fresh.W, fresh.H,
                    fresh.ColStart, fresh.Ix, fresh.Iz, y, fresh.Links, comp, fresh.RegionCount);
                // Bytes 12 to 43 of the good file are the key for these colliders and settings.
                // Reusing them makes the forged file fit the level, so it is not turned away as
                // made for another one. The return then skips the plain write below, which would
                // put the good bytes back.
                Assert.True(new NavMeshCache(File, log).Save(good[12..44], forged));
                return;
            }
        }
        System.IO.File.WriteAllBytes(File, bytes);
    }

    public static TheoryData<string> Changes => new() { "a crate moved a tenth of a millimetre", "a wider agent", "a steeper climb" };

    /// <summary>
    /// Keeps a surface for one level, then asks for it with one thing altered; the expected result
    /// is a bake of the altered level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ASurfaceKeptForOtherCollidersOrSettingsIsNotTaken(string change)
    {
        var log = new Log();
        using (var before = HeadlessHost.Build(w => Level(w)))
            Through(new NavMeshCache(File, log), before.World.Physics.Colliders, before.World.Navigation.Settings, log);

        // 0.3001 against 0.3 is a tenth of a millimetre, so even a shift that small has to make
        // the kept file unfit.
        using var after = HeadlessHost.Build(w => Level(w, crateX: change.Contains("crate") ? 0.3001f : 0.3f));
        var settings = after.World.Navigation.Settings;
        // Changed before the colliders and settings go to the builder, so both the cached build
        // and the comparison bake use the new values.
        if (change.Contains("wider")) settings.AgentRadius = 0.5f;
        if (change.Contains("climb")) settings.MaxClimb = 0.45f;
        var colliders = after.World.Physics.Colliders;
        var (mesh, read) = Through(new NavMeshCache(File, log), colliders, settings, log);
        Assert.False(read);
        AssertSame(NavMeshBuilder.Build(colliders, settings, null), mesh);
        Assert.Contains(log.Entries, e => e.Text.Contains("was baked for other colliders or settings"));
    }

    /// <summary>
    /// Covers leftovers of an interrupted write first, then a write that cannot finish.
    /// </summary>
    [Fact]
    public void AWriteCutShortIsNeverTakenAndOnlyStaleLeftoversAreCleared()
    {
        using var host = HeadlessHost.Build(w => Level(w));
        var colliders = host.World.Physics.Colliders;
        var settings = host.World.Navigation.Settings;
        var log = new Log();
        Directory.CreateDirectory(_folder);
        // What a game killed while writing leaves: a part of the file under a name of its own, and no file.
        var whole = new NavMeshCache(Path.Combine(_folder, "whole.bin"), log);
        Through(whole, colliders, settings, log);
        var bytes = System.IO.File.ReadAllBytes(whole.Path);
        string old = File + ".1-dead.part", recent = File + ".2-busy.part";
        System.IO.File.WriteAllBytes(old, bytes[..(bytes.Length / 2)]);
        // Only the age separates the two leftovers: this one is set back an hour, the other keeps
        // its time of writing.
        System.IO.File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        System.IO.File.WriteAllBytes(recent, bytes[..(bytes.Length / 3)]);

        var (_, read) = Through(new NavMeshCache(File, log), colliders, settings, log);
        Assert.False(read);
        Assert.Empty(log.Entries);
        // The file equals the one saved as whole.bin byte for byte, so neither the file's name nor
        // the time of the bake goes into it.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File));
        Assert.False(System.IO.File.Exists(old));
        Assert.True(System.IO.File.Exists(recent)); // perhaps another game's write still going on

        // A write that fails says so and leaves no part behind.
        string blocked = Path.Combine(_folder, "blocked.bin");
        // A directory stands where the file should go, so the write cannot succeed, while the bake
        // itself is unaffected and still returns a usable surface.
        Directory.CreateDirectory(blocked);
        var (mesh, _) = Through(new NavMeshCache(blocked, log), colliders, settings, log);
        Assert.False(mesh.IsEmpty);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(blocked, warning.Text);
        // GetFiles lists files only, so the blocking directory does not count; what must be absent
        // is a part file named after the target.
        Assert.Empty(Directory.GetFiles(_folder, "blocked.bin.*"));
    }
}
