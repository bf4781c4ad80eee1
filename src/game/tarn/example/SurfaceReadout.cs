using Tarn.Utils;

namespace Tarn.Example;

/// <summary>Shows on screen which surface texture is under the player.</summary>
public sealed class SurfaceReadout : Component
{
    public TextLabel? label;
    public string prefix = "";
    /// <summary>What to call a texture on screen; one not listed shows its own name.</summary>
    public Dictionary<Texture, string> names = new();
    /// <summary>How far below the feet the ground is looked for.</summary>
    public float reach = 3f;
    /// <summary>Frames between two looks: the readout is for the eye, a few times a second is plenty.</summary>
    public int everyFrames = 4;
    private readonly TextureReader _reader = new();
    private Texture? _shown;
    private bool _anything;

    protected override void OnFrame()
    {
        if (label == null) return;
        if (everyFrames > 1 && World.Time.FrameCount % everyFrames != 0) return;
        // A ray starting inside the capsule passes through it to the ground.
        var origin = Node.Position;
        Texture? t = null;
        if (World.Physics.Raycast(origin, -Vector3.UnitY, out var hit, reach)) t = _reader.GetTextureFromRaycast(hit);
        // The text changes only with the surface, so standing still writes nothing.
        if (_anything && t == _shown) return;
        _anything = true;
        _shown = t;
        label.Text = prefix + (t == null ? "—" : names.TryGetValue(t, out var n) ? n : t.Name);
    }
}
