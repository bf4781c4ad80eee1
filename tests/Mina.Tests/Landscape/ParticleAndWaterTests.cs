/*
 * Checks particle emitters, water surfaces and the shadow map of a spot light, each in a small
 * headless host. The emitter tests set up one component through a shared helper, step whole frames
 * and compare counts, ages, positions and colours with values worked out by hand. The water tests
 * drop a stone through the surface and raise its level. The light tests project points with the
 * shadow's matrix and read the log, without drawing anything.
 */
namespace Mina.Tests.Landscape;

public class ParticleEmitterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the host and must dispose it, which is why the tests wrap it in a using
    /// block. The emitter is set up by the action while the world is being built, before the first
    /// step.
    /// </summary>
    private static (HeadlessHost host, ParticleEmitter e) Emitter(Action<ParticleEmitter> set, Vector3? at = null)
    {
        ParticleEmitter? e = null;
        var host = HeadlessHost.Build(w => w.Object("Emitter", at ?? Vector3.Zero).With<ParticleEmitter>(out e, set));
        return (host, e!);
    }

    [Theory]
    // rate, lifetime, seconds run, alive expected
    [InlineData(10f, 5f, 1f, 10)]     // none has died yet: one second's births
    [InlineData(10f, 0.5f, 3f, 5)]    // steady: births per second times the life
    [InlineData(60f, 10f, 2f, 50)]    // capped by the room there is
    [InlineData(0f, 1f, 2f, 0)]
    public void TheCountFollowsRateLifetimeAndRoom(float rate, float life, float seconds, int alive)
    {
        var (host, e) = Emitter(p => { p.rate = rate; p.lifetimeMin = p.lifetimeMax = life; p.maxParticles = 50; });
        using (host)
        {
            host.Step((int)MathF.Round(seconds / Frame), Frame);
            // One particle either way is allowed, since a birth or a death can fall just on either
            // side of the last frame.
            Assert.InRange(e.AliveCount, alive - 1, alive + 1);
        }
    }

    [Fact]
    public void EveryParticleDiesAtTheEndOfItsOwnLife()
    {
        // With the rate at zero and emitting off, the particles come only from Emit, so the count
        // can only fall.
        var (host, e) = Emitter(p => { p.rate = 0; p.emitting = false; p.lifetimeMin = 1f; p.lifetimeMax = 2f; p.maxParticles = 40; });
        using (host)
        {
            e.Emit(30);
            Assert.Equal(30, e.AliveCount);
            host.Step(55, Frame);                     // 0.92 s: nobody's time has come
            Assert.Equal(30, e.AliveCount);
            // Checking after each frame shows that a particle is removed in the same step in which
            // its age reaches its life, not a frame later. The living ones fill the indices from 0
            // to AliveCount - 1.
            for (int f = 0; f < 70; f++)
            {
                host.Step(1, Frame);
                for (int i = 0; i < e.AliveCount; i++)
                {
                    var (age, life) = e.AgeOf(i);
                    Assert.True(age < life && life >= 1f && life <= 2f, $"a particle of {age} s lives past its {life} s");
                }
            }
            Assert.Equal(0, e.AliveCount);            // 2.08 s: all gone
        }
    }

    [Fact]
    public void ABurstIsCutToTheRoomThereIs()
    {
        var (host, e) = Emitter(p => { p.emitting = false; p.maxParticles = 12; p.lifetimeMin = p.lifetimeMax = 3f; });
        using (host)
        {
            // Emit drops what does not fit: 500 are asked for, 12 are kept.
            e.Emit(500);
            Assert.Equal(12, e.AliveCount);
        }
    }

    [Fact]
    public void GravityPullsAParticleDownAsAStoneFalls()
    {
        var (host, e) = Emitter(p => { p.emitting = false; p.speedMin = p.speedMax = 0; p.gravity = 1; p.lifetimeMin = p.lifetimeMax = 5f; }, new Vector3(0, 10, 0));
        using (host)
        {
            e.Emit(1);
            host.Step(60, Frame);
            e.Get(0, out var p, out _, out _);
            // After one second a stone has fallen 0.5 × 9.81 × 1² = 4.9 m, so the particle should
            // be near 5.1. Moving in steps of 1/60 s can differ from the exact fall by about 0.08
            // m, which the 0.3 m allows for.
            Assert.InRange(p.Y, 10 - 0.5f * 9.81f - 0.3f, 10 - 0.5f * 9.81f + 0.3f);
        }
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void LocalParticlesGoWithTheEmitterAndWorldOnesStay(SimulationSpace space, float expectedShift)
    {
        // The speed is zero, so a shift can only come from moving the emitter.
        var (host, e) = Emitter(p => { p.space = space; p.emitting = false; p.speedMin = p.speedMax = 0; p.lifetimeMin = p.lifetimeMax = 5f; });
        using (host)
        {
            e.Emit(1);
            e.Get(0, out var before, out _, out _);
            e.Node.Position += new Vector3(5, 0, 0);
            host.Step(1, Frame);
            e.Get(0, out var after, out _, out _);
            Assert.Equal(expectedShift, after.X - before.X, 3);
        }
    }

    [Fact]
    public void SizeAndColourRunFromStartToEndOverTheLife()
    {
        var (host, e) = Emitter(p => { p.emitting = false; p.lifetimeMin = p.lifetimeMax = 1f; p.sizeStart = 0.2f; p.sizeEnd = 1f; p.colorStart = new Vector4(1, 0, 0, 1); p.colorEnd = new Vector4(0, 0, 1, 0); });
        using (host)
        {
            e.Emit(1);
            host.Step(30, Frame);
            e.Get(0, out _, out float size, out var c);
            // Thirty frames are half of the one second life: the size is 0.2 + 0.8 × 0.5 = 0.6,
            // and red and alpha are halfway from 1 to 0.
            Assert.Equal(0.6f, size, 2);
            Assert.Equal(0.5f, c.X, 2);
            Assert.Equal(0.5f, c.W, 2);
        }
    }

    [Fact]
    public void APrewarmedEmitterIsFullOnItsFirstFrame()
    {
        var (host, e) = Emitter(p => { p.rate = 10; p.lifetimeMin = p.lifetimeMax = 4f; p.prewarm = 5f; });
        using (host)
        {
            host.Step(1, Frame);
            // Prewarming for 5 s is longer than the 4 s life, so births and deaths already balance
            // at 10 × 4 = 40.
            Assert.InRange(e.AliveCount, 39, 41);
        }
    }
}

public class WaterSurfaceTests
{
    [Fact]
    public void SomethingFallingInSplashesWhereItEnters()
    {
        ParticleEmitter? splash = null;
        WaterSurface? water = null;
        Vector3 entered = default;
        using var host = HeadlessHost.Build(w =>
        {
            w.Object("Splash").With<ParticleEmitter>(out splash, p => { p.emitting = false; p.maxParticles = 50; p.lifetimeMin = p.lifetimeMax = 1f; });
            // The water refers to the splash emitter, so that object is made first and handed over
            // here.
            w.Object("Water", new Vector3(0, 1, 0)).With<WaterSurface>(out water, s => { s.size = new Vector2(6, 6); s.splash = splash; s.splashParticles = 20; });
            w.Object("Stone", new Vector3(1.5f, 4, -1)).With<SphereCollider>(c => c.Radius = 0.2f).With<Rigidbody>();
        });
        water!.Entered += (_, at) => entered = at;
        // The stone's centre starts 3 m above the surface. After half a second it has fallen about
        // 1.2 m and is still in the air.
        host.Step(30, 1f / 60f);
        Assert.Equal(0, water.Splashes);
        host.Step(60, 1f / 60f);
        Assert.Equal(1, water.Splashes);
        // The stone needs a little under 0.8 s to reach the water, and 1.5 s have now run. The
        // burst is about 0.7 s old, within its one second life, so all 20 particles can still be
        // counted.
        Assert.Equal(20, splash!.AliveCount);
        // The reported point lies on the surface at y = 1, not at the height the stone has sunk
        // to.
        Assert.Equal(1f, entered.Y, 3);
        Assert.Equal(1.5f, entered.X, 0);
        Assert.Equal(new Vector3(1.5f, 1, -1).X, splash.Node.Position.X, 0);
    }

    [Fact]
    public void RaisingTheLevelMovesTheSurfaceAndItsVolume()
    {
        WaterSurface? water = null;
        using var host = HeadlessHost.Build(w => w.Object("Water", Vector3.Zero).With<WaterSurface>(out water));
        water!.Level = 2.5f;
        // The level is set after the world is built, and the node, volume and renderer are read
        // after the next step.
        host.Step(1, 1f / 60f);
        Assert.Equal(2.5f, water.Node.Position.Y);
        Assert.InRange(water.Volume!.Bounds.Max.Y, 2.45f, 2.55f);
        Assert.InRange(water.Renderer!.WorldBounds.Center.Y, 2.49f, 2.51f);
    }
}

public class LightShadowTests
{
    /// <summary>
    /// The 70° cone opens 35° to each side of its axis. A point 3.5 m aside at 4 m ahead is at
    /// about 41°, outside; 1 m aside at 8.9 m ahead is about 6°, inside.
    /// </summary>
    [Theory]
    // a point ahead of the lamp (along its forward at this distance, this far to the side): inside its map?
    [InlineData(4f, 0f, true)]
    [InlineData(8.9f, 1f, true)]
    [InlineData(4f, 3.5f, false)]     // outside the 70° cone
    [InlineData(-2f, 0f, false)]      // behind the lamp
    [InlineData(9.5f, 0f, false)]     // beyond its range
    public void TheMapCoversTheConeOutToTheRange(float ahead, float aside, bool inside)
    {
        LightShadow? shadow = null;
        // The lamp is both moved and turned, so a matrix that left out its position or rotation
        // would fail.
        using var host = HeadlessHost.Build(w => w.Object("Lamp", new Vector3(1, 2, 3)).Rotated(20, 40, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Range = 9f; l.SpotAngle = 70f; })
            .With<LightShadow>(out shadow));
        var n = shadow!.Node;
        var p = n.Position + n.Forward * ahead + n.Right * aside;
        var c = Vector4.Transform(new Vector4(p, 1), shadow.ViewProjection);
        // This is the clip test before the division by W: a point is in the map when X, Y and Z
        // each lie between -W and W. W must be positive, which rules out points behind the lamp.
        bool seen = c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
        Assert.Equal(inside, seen);
    }

    [Fact]
    public void OnlyASpotCastsAndAPointLightSaysSo()
    {
        LightShadow? shadow = null;
        using var host = HeadlessHost.Build(w => w.Object("Bulb").With<Light>(l => l.Type = LightType.Point).With<LightShadow>(out shadow));
        Assert.False(shadow!.Casting);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("only spot lights cast shadows"));
    }
}
