/// <summary>Footstep sounds for the ground colliders carrying one tag (compared exactly).</summary>
[Serializable]
public sealed class FootstepSurface
{
    public string tag = "";
    public List<AudioClip> clips = new();
}
