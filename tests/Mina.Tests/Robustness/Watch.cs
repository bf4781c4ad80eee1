namespace Mina.Tests.Robustness;

/// <summary>Looks over a running world after every frame and writes down what a player would call
/// broken: error lines, non-finite positions or speeds, a player under every floor or inside solid
/// geometry, and a game left frozen with nothing on screen to say why.</summary>
public sealed class Watch : IDisposable
{
    private readonly World _world;
    private readonly List<Collider> _hits = new();
    private Scene? _scene;
    private float _lowestFloor;
    private int _frozenFrames;
    private int _inRockFrames;

    public readonly List<string> Faults = new();
    public readonly List<string> Warnings = new();
    public readonly List<string> ScenesSeen = new();

    /// <summary>Frames of time scale 0 with no reason shown before it counts as a fault.</summary>
    public int FrozenLimit { get; init; } = 30;

    public Watch(World world)
    {
        _world = world;
        _world.Log.Written += OnLog;
    }

    private string Where => $"{_world.ActiveScene?.Name} frame {_world.Time.FrameCount}";

    private void OnLog(LogEntry e)
    {
        // An ad that cannot load while the network is down is told at error level, as it should be.
        if (e.Level == LogLevel.Error && e.Text.EndsWith("Network error: the network is not reachable.", StringComparison.Ordinal)) return;
        if (e.Level == LogLevel.Error) Fault($"error logged: {e.Text}{(e.Detail != null ? "\n" + e.Detail : "")}");
        else if (e.Level == LogLevel.Warning && Warnings.Count < 200) Warnings.Add($"{Where}: {e.Text}");
    }

    private readonly HashSet<string> _kinds = new();

    // The first of each kind is the one to read: where it began.
    private void Fault(string what, string? kind = null)
    {
        if (_kinds.Add(kind ?? what) && Faults.Count < 50) Faults.Add($"{Where}: {what}");
    }

    public void Check()
    {
        var scene = _world.ActiveScene;
        if (scene != _scene)
        {
            _scene = scene;
            ScenesSeen.Add(scene?.Name ?? "(none)");
            _lowestFloor = LowestFloor();
        }
        if (!float.IsFinite(_world.Time.TimeScale)) Fault($"time scale {_world.Time.TimeScale}");
        CheckFrozen();
        CheckPlayers();
        if (_world.Time.FrameCount % 20 == 0) CheckEverything();
    }

    private float LowestFloor()
    {
        float lowest = float.PositiveInfinity;
        foreach (var c in _world.FindComponents<Collider>())
        {
            if (c.IsTrigger || c is CharacterCapsule || c.AttachedRigidbody != null) continue;
            lowest = MathF.Min(lowest, c.Bounds.Min.Y);
        }
        return lowest;
    }

    private void CheckFrozen()
    {
        if (_world.Time.TimeScale > 0f || ReasonShown()) { _frozenFrames = 0; return; }
        if (++_frozenFrames == FrozenLimit) Fault("time scale 0 with no note or notice on screen");
    }

    private bool ReasonShown()
    {
        foreach (var n in _world.FindComponents<PressEtoExit>())
            if (n.Enabled && n.Object.ActiveInHierarchy) return true;
        foreach (var p in _world.FindComponents<PausePanel>())
            if (p.IsPaused && p.panel is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
        foreach (var c in _world.FindComponents<ConnectionCheker>())
            if (c.InternetConnection is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
        return false;
    }

    private void CheckPlayers()
    {
        bool inRock = false;
        foreach (var p in _world.FindAllWithTag("Player"))
        {
            if (!p.ActiveInHierarchy) continue;
            var pos = p.Node.Position;
            if (!Finite(pos)) { Fault($"player '{p.Name}' at {pos}"); continue; }
            if (p.GetComponent<Rigidbody>() is { } rb && !Finite(rb.Velocity)) Fault($"player '{p.Name}' moving at {rb.Velocity}");
            if (p.GetComponent<CharacterCapsule>() is { } cc && !Finite(cc.Velocity)) Fault($"player '{p.Name}' moving at {cc.Velocity}");
            if (float.IsFinite(_lowestFloor) && pos.Y < _lowestFloor - 2f)
                Fault($"player '{p.Name}' at {pos}, under the lowest floor ({_lowestFloor:F2})", "fell " + p.Name);
            if (InRock(p, out string what)) { inRock = true; if (_inRockFrames == 10) Fault($"player '{p.Name}' at {pos} is inside {what}", "rock " + p.Name + what); }
        }
        // A frame or two of contact happens when something moves into the player; stuck is longer.
        _inRockFrames = inRock ? _inRockFrames + 1 : 0;
    }

    // The middle of the player's body overlapping solid scenery: it went through a wall or floor.
    private bool InRock(SceneObject player, out string what)
    {
        what = "";
        var body = player.GetComponent<Collider>();
        var centre = player.Node.TransformPoint(body?.Center ?? Vector3.Zero);
        _world.Physics.OverlapSphere(centre, 0.05f, _hits, Layers.AllMask, QueryTriggers.Ignore);
        foreach (var c in _hits)
        {
            if (c.AttachedRigidbody != null || c is CharacterCapsule) continue;
            if (c.Object == player || c.Object.Node.IsChildOf(player.Node)) continue;
            what = c.ToString();
            return true;
        }
        return false;
    }

    private void CheckEverything()
    {
        foreach (var rb in _world.FindComponents<Rigidbody>())
            if (!Finite(rb.Velocity) || !Finite(rb.Node.Position)) Fault($"'{rb.Object.Name}' at {rb.Node.Position} moving at {rb.Velocity}");
        foreach (var root in _world.AllRoots()) CheckNode(root.Node);
    }

    private void CheckNode(SceneNode n)
    {
        if (!Finite(n.Position)) { Fault($"'{n.Object.Name}' at {n.Position}"); return; }
        foreach (var c in n.Children) CheckNode(c);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void Dispose() => _world.Log.Written -= OnLog;
}
