/*
 * Checks what happens when a capsule walks into things: a box that may or may not be pushed, and a
 * trigger pad that teleports the player. Scenery is built in a callback that runs inside
 * TarnFixture.Create, and the objects needed later are captured from it. The player is then walked
 * along +Z with W held, or a second capsule is moved by hand, and the final positions tell the
 * outcome.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Example;

public class PushAndTeleportTests
{
    [Theory]
    [InlineData("loose", true)]
    [InlineData("kinematic", false)]
    [InlineData("static", false)]
    public void WalkingIntoABoxPushesItOnlyWhenItIsALooseBody(string kind, bool moves)
    {
        SceneObject? box = null;
        using var f = TarnFixture.Create(scenery: w =>
        {
            box = w.Object("Box", new Vector3(0, 0.4f, 1.5f)).Scaled(0.8f, 0.8f, 0.8f);
            box.AddComponent(new BoxCollider());
            // The static case gets a collider and no Rigidbody, while the kinematic one has a body
            // that must still not react to the push.
            if (kind != "static") box.AddComponent(new Rigidbody { Mass = 2f, IsKinematic = kind == "kinematic" });
        });
        var start = box!.Node.Position;
        f.Input.Hold(Key.W);
        f.Seconds(1.5f);
        float moved = box.Node.Position.Z - start.Z;
        // A loose body has to travel clearly, by more than 0.3 m; the other two must stay put to
        // four decimals.
        if (moves) Assert.True(moved > 0.3f, $"moved {moved}");
        else Assert.Equal(0f, moved, 4);
    }

    /// <summary>
    /// Builds a pad covering x -1 to 1 and z 2 to 4, straight ahead of the player, with its target
    /// 20 m off to the side. A walker stands at x = 6 as the other visitor. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (TarnFixture f, SceneNode target) WithPad(string tag, bool withPlayer)
    {
        SceneNode? target = null;
        var f = TarnFixture.Create(scenery: w =>
        {
            target = w.Object("Target", new Vector3(20, 1f, 5)).Node;
            var pad = w.Object("Pad", new Vector3(0, 0.5f, 3));
            pad.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 1, 2) });
            pad.AddComponent(new PlayerTeleport { teleportPoint = target, playerRotationAngle = 90f });
            var walker = w.Object("Walker", new Vector3(6, 0.9f, 0)).Tagged(tag);
            walker.AddComponent(new CharacterCapsule { Height = 1.8f, Radius = 0.3f });
            if (withPlayer) walker.AddComponent(new Player());
        });
        return (f, target!);
    }

    [Fact]
    public void ThePadPutsThePlayerAtThePointAndTurnsItThere()
    {
        var (f, target) = WithPad("Untagged", false);
        using var _ = f;
        // Sets the smoothing so that the turn takes several frames yet is finished within the 1.5
        // seconds stepped below.
        f.Rig.InputTuner.SensitiveData.SetRotateSpeedSmoothHorizontal(10f);
        f.Input.Hold(Key.W);
        // Walking ahead never changes X by 10 m, so passing that mark can only come from the
        // teleport.
        Assert.True(f.Host.StepUntil(() => f.Position.X > 10f, 120));
        f.Input.Release(Key.W);
        Assert.Equal(target.Position.X, f.Position.X, 1);
        // The wanted direction jumps to 90 at once, while the node's own yaw trails behind it.
        Assert.Equal(90f, f.Player.playerRotation.LookDirection);
        // The turn happens through the smoothing, not at once.
        float firstYaw = f.Player.Node.EulerAngles.Y;
        Assert.True(firstYaw < 89f);
        f.Seconds(1.5f);
        Assert.Equal(90f, f.Player.Node.EulerAngles.Y, 1);
    }

    /// <summary>
    /// The rows separate the two possible marks of a player: one walker has the tag but no Player
    /// component, the other the component but not the tag. Neither may set off the pad.
    /// </summary>
    [Theory]
    [InlineData("Player", false)]
    [InlineData("Untagged", true)]
    public void SomethingElseEnteringThePadIsNotMoved(string tag, bool withPlayer)
    {
        var (f, _) = WithPad(tag, withPlayer);
        using var __ = f;
        var walker = f.World.Find("Walker")!;
        var capsule = walker.GetComponent<CharacterCapsule>()!;
        // Forty moves lead from x = 6 to about -2 and from z = 0 to about 4. Around moves 25 to 35
        // the walker is inside the pad, and a teleport there would leave it far above x = 2.
        for (int i = 0; i < 40; i++) { capsule.Move(new Vector3(-0.2f, -0.01f, 0.1f)); f.Step(); }
        Assert.True(walker.Node.Position.X < 2f, "the walker crossed the pad");
        Assert.True(walker.Node.Position.X > -5f);
        Assert.True(walker.Node.Position.Z < 10f);
    }
}
