using System.Numerics;

namespace Mina.Platform.Particles;

public enum SimulationSpace { Local, World }

/// <summary>A small particle emitter: particles are born at a rate (or in bursts) inside a box,
/// fly off in a cone at a speed, fall under gravity, slow with drag, wander, and fade and grow over
/// their life; drawn as camera-facing quads. In local space they move with the emitter; in world
/// space they stay where they were born. Nothing is allocated after the first frame.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Births per second while <see cref="emitting"/>.</summary>
    public float rate = 10f;
    public int maxParticles = 200;
    public float lifetimeMin = 2f, lifetimeMax = 3f;
    public float speedMin = 0.2f, speedMax = 0.5f;
    /// <summary>Where the particles head, in the emitter's space, and how far off it they may go (degrees, 180: all round).</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spread = 30f;
    /// <summary>Half size of the box they are born in, in the emitter's space.</summary>
    public Vector3 boxExtents = Vector3.Zero;
    public float sizeStart = 0.05f, sizeEnd = 0.05f;
    public Vector4 colorStart = Vector4.One, colorEnd = new(1, 1, 1, 0);
    /// <summary>Share of the life over which a particle fades in from nothing (mist should not pop up).</summary>
    public float fadeIn;
    /// <summary>Multiplies the world's gravity (9.81 m/s² down): 1 falls like a stone, 0 floats.</summary>
    public float gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float drag;
    /// <summary>Random drift, in metres per second squared (dust in the air, fireflies).</summary>
    public float wander;
    /// <summary>How fast the brightness pulses (fireflies); 0 for steady.</summary>
    public float blink;
    public SimulationSpace space = SimulationSpace.World;
    /// <summary>Light adds up (dust in a beam, fireflies); otherwise the particles cover what is behind.</summary>
    public bool additive = true;
    public bool emitting = true;
    /// <summary>Seconds run before the first frame, so mist and dust are already there when the scene opens.</summary>
    public float prewarm;
    public int seed = 1;

    private Vector3[] _pos = [], _vel = [];
    private float[] _age = [], _life = [], _phase = [];
    private int _count;
    private float _debt;
    private Random _rng = new(1);

    /// <summary>How many are alive now.</summary>
    public int AliveCount => _count;

    protected override void OnCreated()
    {
        _rng = new Random(seed);
        Reserve();
    }

    protected override void OnEnabled() => World.GetSystem<ParticleRegistry>().Add(this);
    protected override void OnDisabled() => World.GetSystem<ParticleRegistry>().Remove(this);

    private void Reserve()
    {
        int n = Math.Max(0, maxParticles);
        if (_pos.Length == n) return;
        Array.Resize(ref _pos, n); Array.Resize(ref _vel, n); Array.Resize(ref _age, n); Array.Resize(ref _life, n); Array.Resize(ref _phase, n);
        _count = Math.Min(_count, n);
    }

    protected override void OnFirstFrame()
    {
        for (float t = 0; t < prewarm; t += 0.1f) Simulate(0.1f);
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds: the old die, new ones are born.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        Reserve();
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i]) { RemoveAt(i); continue; }
            i++;
        }
        var g = new Vector3(0, -9.81f * gravity, 0);
        if (space == SimulationSpace.Local)
        {
            // Local particles keep local velocities: gravity turned into the emitter's space.
            g = Vector3.Transform(g, Quaternion.Inverse(Node.Rotation));
        }
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            var v = _vel[i] + g * dt;
            if (wander > 0) v += RandomInBall() * (wander * dt);
            v *= keep;
            _vel[i] = v;
            _pos[i] += v * dt;
        }
        if (emitting && rate > 0)
        {
            _debt += rate * dt;
            int births = (int)_debt;
            _debt -= births;
            Emit(births);
        }
    }

    /// <summary>Births <paramref name="count"/> particles at once (a splash), as many as there is room for.</summary>
    public void Emit(int count)
    {
        Reserve();
        var world = Node.LocalToWorld;
        for (int k = 0; k < count && _count < _pos.Length; k++)
        {
            int i = _count++;
            var local = new Vector3(Signed() * boxExtents.X, Signed() * boxExtents.Y, Signed() * boxExtents.Z);
            var dir = InCone(MathUtil.Normalized(direction == Vector3.Zero ? Vector3.UnitY : direction), spread);
            float speed = speedMin + (float)_rng.NextDouble() * (speedMax - speedMin);
            if (space == SimulationSpace.World)
            {
                _pos[i] = Vector3.Transform(local, world);
                _vel[i] = MathUtil.Normalized(Vector3.TransformNormal(dir, world)) * speed;
            }
            else
            {
                _pos[i] = local;
                _vel[i] = dir * speed;
            }
            _age[i] = 0;
            _life[i] = MathF.Max(0.01f, lifetimeMin + (float)_rng.NextDouble() * (lifetimeMax - lifetimeMin));
            _phase[i] = (float)_rng.NextDouble() * MathF.Tau;
        }
    }

    /// <summary>Kills every particle.</summary>
    public void Clear() { _count = 0; _debt = 0; }

    /// <summary>Where particle <paramref name="i"/> is in the world, its size and its colour now.</summary>
    public void Get(int i, out Vector3 position, out float size, out Vector4 color)
    {
        float t = _age[i] / _life[i];
        position = space == SimulationSpace.World ? _pos[i] : Vector3.Transform(_pos[i], Node.LocalToWorld);
        size = sizeStart + (sizeEnd - sizeStart) * t;
        color = Vector4.Lerp(colorStart, colorEnd, t);
        if (fadeIn > 0 && t < fadeIn) color.W *= t / fadeIn;
        if (blink > 0) color.W *= 0.5f + 0.5f * MathF.Sin(_age[i] * blink * MathF.Tau + _phase[i]);
    }

    /// <summary>Age and lifetime of particle <paramref name="i"/>, in seconds.</summary>
    public (float age, float life) AgeOf(int i) => (_age[i], _life[i]);

    private void RemoveAt(int i)
    {
        int last = --_count;
        _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last]; _phase[i] = _phase[last];
    }

    private float Signed() => (float)_rng.NextDouble() * 2f - 1f;

    private Vector3 RandomInBall()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private Vector3 InCone(Vector3 axis, float degrees)
    {
        float half = Math.Clamp(degrees, 0f, 180f) * MathUtil.Deg2Rad;
        float cosMax = MathF.Cos(half);
        float z = 1f - (float)_rng.NextDouble() * (1f - cosMax);
        float phi = (float)_rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var side = MathUtil.Normalized(Vector3.Cross(MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, axis));
        var up = Vector3.Cross(axis, side);
        return side * (r * MathF.Cos(phi)) + up * (r * MathF.Sin(phi)) + axis * z;
    }
}

/// <summary>The emitters that are on, for whoever draws them.</summary>
public sealed class ParticleRegistry : WorldSystem
{
    private readonly List<ParticleEmitter> _emitters = new();
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    internal void Add(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
}
