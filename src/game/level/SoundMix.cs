/// <summary>The level's mix: while an important cue is heard (a breath close by, the water, a scream),
/// the beds under it (wind, drones, music) give way, so the cue stands out; they come back after.</summary>
public class SoundMix : Component
{
    public List<AudioSource?> cues = new();
    public List<AudioSource?> beds = new();
    /// <summary>How loud the beds stay, as a share of their own volume, under a cue heard at full strength.</summary>
    public float duckTo = 0.35f;
    /// <summary>A cue counts once it reaches the listener at this gain or more.</summary>
    public float threshold = 0.08f;
    /// <summary>Per second: how fast the beds give way, and how fast they come back.</summary>
    public float attack = 8f, release = 1.2f;

    private float[] _base = Array.Empty<float>();
    private float _level = 1f;

    /// <summary>The beds' share of their own volume now (1: not ducked).</summary>
    public float Level => _level;

    protected override void OnFirstFrame()
    {
        _base = new float[beds.Count];
        for (int i = 0; i < beds.Count; i++) _base[i] = beds[i]?.Volume ?? 0f;
    }

    protected override void OnFrame()
    {
        float heard = 0f;
        var listener = World.Audio.Listener;
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            if (c == null || c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsPlaying || c.Mute) continue;
            float gain = c.Volume;
            if (c.SpatialBlend > 0f && listener != null)
            {
                float d = System.Numerics.Vector3.Distance(c.Node.Position, listener.Node.Position);
                gain *= 1f - c.SpatialBlend + c.SpatialBlend * AudioSystem.Attenuation(c, d);
            }
            if (gain > heard) heard = gain;
        }
        // A cue a quarter as loud as it can be already takes the beds most of the way down.
        float target = heard >= threshold ? 1f - (1f - duckTo) * Math.Clamp(heard * 4f, 0f, 1f) : 1f;
        // Real time: the mix follows what is heard, also while the game stands still behind a note.
        float rate = target < _level ? attack : release;
        _level += (target - _level) * Math.Clamp(Time.UnscaledDeltaTime * rate, 0f, 1f);
        int n = Math.Min(beds.Count, _base.Length);
        for (int i = 0; i < n; i++)
        {
            var b = beds[i];
            if (b == null || b.IsDestroyed) continue;
            b.Volume = _base[i] * _level;
        }
    }
}
