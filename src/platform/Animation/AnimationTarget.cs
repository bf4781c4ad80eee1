using System.Numerics;

namespace Mina.Platform.Animation;

/// <summary>An animator's parameter values, readable by clips while they pose.</summary>
public sealed class AnimatorParams
{
    internal float[] Values = Array.Empty<float>();
    internal AnimatorController.Compiled? Definition;

    public float GetFloat(string name) => Get(name);
    public int GetInt(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    private float Get(string name)
    {
        if (Definition == null || !Definition.ParameterIndex.TryGetValue(name, out int i)) return 0f;
        return Values[i];
    }
}

/// <summary>What a clip writes its pose into. Writes are gathered, blended with the other state
/// during a crossfade, and put on the nodes after both states have posed.</summary>
public sealed class AnimationTarget
{
    private readonly Animator _animator;
    // Room for a rig's worth of nodes from the start: the first pose in play grows nothing.
    private readonly Dictionary<string, SceneNode?> _paths = new(8);
    private readonly Dictionary<SceneNode, (Vector3 P, Quaternion R, Vector3 S)> _rest = new(8);
    internal PoseBuffer Buffer = null!;

    internal AnimationTarget(Animator animator) { _animator = animator; }

    /// <summary>The animated object's own node.</summary>
    public SceneNode Root => _animator.Node;

    /// <summary>A node by a slash-separated path of child names below the animated object;
    /// empty is the object itself. A missing path is reported once and poses nothing.</summary>
    public SceneNode? Node(string path)
    {
        if (string.IsNullOrEmpty(path)) return Root;
        if (_paths.TryGetValue(path, out var n)) return n;
        n = Root.Find(path);
        if (n == null) _animator.Log.Warning($"Animator on '{_animator.Object.Name}': no child '{path}' to animate");
        _paths[path] = n;
        return n;
    }

    public void Position(SceneNode? node, Vector3 localPosition) { if (node != null) Buffer.Write(node, PoseBuffer.Kind.Position, new Vector4(localPosition, 0)); }
    public void Rotation(SceneNode? node, Quaternion localRotation) { if (node != null) Buffer.Write(node, PoseBuffer.Kind.Rotation, new Vector4(localRotation.X, localRotation.Y, localRotation.Z, localRotation.W)); }
    /// <summary>Degrees, applied z, then x, then y.</summary>
    public void Euler(SceneNode? node, Vector3 localEuler) => Rotation(node, MathUtil.Euler(localEuler.X, localEuler.Y, localEuler.Z));
    public void Scale(SceneNode? node, Vector3 localScale) { if (node != null) Buffer.Write(node, PoseBuffer.Kind.Scale, new Vector4(localScale, 0)); }

    public void Position(string path, Vector3 localPosition) => Position(Node(path), localPosition);
    public void Rotation(string path, Quaternion localRotation) => Rotation(Node(path), localRotation);
    public void Euler(string path, Vector3 localEuler) => Euler(Node(path), localEuler);
    public void Scale(string path, Vector3 localScale) => Scale(Node(path), localScale);

    /// <summary>Any animated number (a light's intensity, an effect's strength): blended like
    /// the pose, then handed to <paramref name="apply"/>. Create the delegate once, not per call.</summary>
    public void Float(string channel, float value, Action<float> apply) => Buffer.WriteFloat(channel, value, apply);

    /// <summary>Motion of the animated object itself, in its local axes, units per second; used
    /// only when the animator applies root motion.</summary>
    public void RootVelocity(Vector3 localVelocity) => Buffer.RootVelocity += localVelocity;

    /// <summary>Turning of the animated object about its up axis, degrees per second (root motion).</summary>
    public void RootTurn(float degreesPerSecond) => Buffer.RootTurn += degreesPerSecond;

    /// <summary>The pose a node had before this animator first moved it.</summary>
    internal (Vector3 P, Quaternion R, Vector3 S) Rest(SceneNode n)
    {
        if (!_rest.TryGetValue(n, out var r))
        {
            r = (n.LocalPosition, n.LocalRotation, n.LocalScale);
            _rest[n] = r;
        }
        return r;
    }
}

/// <summary>One state's pose for one frame: what it wrote, in order, without allocating once warm.</summary>
internal sealed class PoseBuffer
{
    public enum Kind { Position, Rotation, Scale, Float }

    public struct Channel
    {
        public object Key; // the node, or the float channel's name
        public Kind Kind;
        public Vector4 Value;
        public Action<float>? Apply;
    }

    private readonly Dictionary<(object, Kind), int> _index = new(16, KeyComparer.Instance);

    // Channels compared here rather than by the pair's own equality, which asks the runtime for a
    // comparer of the kind, made on its first use: the first cross-fade of play.
    private sealed class KeyComparer : IEqualityComparer<(object, Kind)>
    {
        public static readonly KeyComparer Instance = new();
        public bool Equals((object, Kind) a, (object, Kind) b) => a.Item2 == b.Item2 && a.Item1.Equals(b.Item1);
        public int GetHashCode((object, Kind) k) => k.Item1.GetHashCode() * 4 + (int)k.Item2;
    }
    public readonly List<Channel> Channels = new(16);
    public Vector3 RootVelocity;
    public float RootTurn;

    public void Clear()
    {
        _index.Clear();
        Channels.Clear();
        RootVelocity = default;
        RootTurn = 0f;
    }

    public void Write(SceneNode node, Kind kind, Vector4 value) => Put(node, kind, value, null);

    public void WriteFloat(string channel, float value, Action<float> apply) => Put(channel, Kind.Float, new Vector4(value, 0, 0, 0), apply);

    private void Put(object key, Kind kind, Vector4 value, Action<float>? apply)
    {
        // The last write of a frame wins, as if the clip had set the node twice.
        if (_index.TryGetValue((key, kind), out int i))
        {
            var c = Channels[i]; c.Value = value; c.Apply = apply ?? c.Apply; Channels[i] = c;
            return;
        }
        _index[(key, kind)] = Channels.Count;
        Channels.Add(new Channel { Key = key, Kind = kind, Value = value, Apply = apply });
    }

    public bool TryGet(object key, Kind kind, out Vector4 value)
    {
        if (_index.TryGetValue((key, kind), out int i)) { value = Channels[i].Value; return true; }
        value = default;
        return false;
    }
}
