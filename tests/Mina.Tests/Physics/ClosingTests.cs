/*
 * Checks that a component may still cast rays from its destroy callback while the host is being
 * disposed, with no error logged. The world holds a 3200-triangle mesh, a falling body and the
 * component that casts. Five steps and a control raycast show that queries work before disposal
 * starts.
 */
namespace Mina.Tests.Physics;

public class ClosingTests
{
    /// <summary>Casts down from above the mesh when its object goes, as a script tidying up might.</summary>
    private sealed class LooksDownOnTheWayOut : Component
    {
        /// <summary>
        /// Stays null until the callback has run, so a non-null value proves the raycast returned,
        /// whichever answer it gave.
        /// </summary>
        public bool? Saw;
        protected override void OnDestroyed() => Saw = World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f);
    }

    [Fact]
    public void Queries_made_while_the_world_closes_still_answer_and_nothing_fails()
    {
        LooksDownOnTheWayOut? looker = null;
        var host = HeadlessHost.Build(w =>
        {
            // A mesh of many triangles, as the rock is: the world lets it go at once.
            var ground = w.Object("Ground").With<MeshCollider>(c =>
            {
                var verts = new List<Vector3>();
                var idx = new List<int>();
                for (int z = 0; z <= 40; z++) for (int x = 0; x <= 40; x++) verts.Add(new Vector3(x - 20, 0, z - 20));
                for (int z = 0; z < 40; z++)
                    for (int x = 0; x < 40; x++)
                    {
                        // Rows hold 41 vertices, so x = 0, z = 1 gives 41; both triangles wind to
                        // face up.
                        int a = z * 41 + x;
                        idx.AddRange([a, a + 41, a + 1, a + 1, a + 41, a + 42]);
                    }
                c.SetMesh(verts.ToArray(), idx.ToArray());
            });
            w.Object("Body", new Vector3(0, 3, 0)).With<Rigidbody>().With<BoxCollider>();
            looker = w.Object("Looker").With<LooksDownOnTheWayOut>().GetComponent<LooksDownOnTheWayOut>();
        });
        host.Steps(5);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f));
        // Fetched before Dispose so the entries can be read afterwards.
        var log = host.World.Log;
        host.Dispose();

        Assert.NotNull(looker!.Saw);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
