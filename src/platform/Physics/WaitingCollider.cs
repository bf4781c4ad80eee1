using System.Numerics;

namespace Mina.Platform.Physics;

/// <summary>A static mesh collider already on its object but switched off, its triangles prepared on
/// a worker, that joins physics when the world's pending joins say (see <see cref="World.Pending"/>).
/// Navigation stands on it meanwhile, so the surface is the same before and after it joins.</summary>
internal sealed class WaitingCollider : IPendingJoin
{
    private readonly MeshCollider _collider;
    private readonly Task _prepared;

    public WaitingCollider(string name, MeshCollider collider, Task prepared, Bounds[] region)
    {
        Name = name;
        _collider = collider;
        _prepared = prepared;
        Region = region;
    }

    public string Name { get; }
    public IReadOnlyList<Bounds> Region { get; }
    public bool JoinWhenBuilt => false;
    public bool Joined { get; private set; }

    public IReadOnlyList<Collider> NavigationColliders() =>
        Joined || _collider.IsDestroyed || !_collider.IsAttached ? [] : [_collider];

    public void Join()
    {
        if (Joined) return;
        Joined = true;
        _prepared.GetAwaiter().GetResult();
        if (_collider.IsAttached && !_collider.IsDestroyed) _collider.Enabled = true;
    }
}
