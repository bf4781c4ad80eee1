using System.Globalization;

namespace Mina.Bench;

/// <summary>Writes every rigid body's pose and velocity, frame by frame, exactly (round-trip text), so two
/// builds can be compared line by line: a change meant only to allocate less must leave it identical.</summary>
internal sealed class PoseTrace : IDisposable
{
    private readonly StreamWriter _out;
    private int _frame;

    private PoseTrace(string path) { _out = new StreamWriter(path); }

    /// <summary>A trace when the arguments ask for one (<c>--trace FILE</c>).</summary>
    public static PoseTrace? From(string[] args)
    {
        int i = Array.IndexOf(args, "--trace");
        return i >= 0 && i + 1 < args.Length ? new PoseTrace(args[i + 1]) : null;
    }

    public void Frame(World world)
    {
        var physics = world.Physics;
        var jw = physics.Simulation;
        _out.Write(_frame++.ToString(CultureInfo.InvariantCulture));
        foreach (var b in jw.RigidBodies)
        {
            if (b.MotionType == Jitter2.Dynamics.MotionType.Static) continue;
            var p = b.Position; var q = b.Orientation; var v = b.Velocity;
            _out.Write(FormattableString.Invariant($" | {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R} {v.X:R} {v.Y:R} {v.Z:R}"));
        }
        _out.WriteLine();
    }

    public void Dispose() => _out.Dispose();
}
