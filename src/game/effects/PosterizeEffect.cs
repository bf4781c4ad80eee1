/// <summary>Posterisation, drawn at half size for its blocky look. Unlike the other effects it
/// pushes the level only when it changes and tolerates a missing material.</summary>
public sealed class PosterizeEffect : ImageEffect
{
    public int level = 4;

    private int levelID;
    private int lastLevel;

    public PosterizeEffect() { on = true; }

    protected override void OnCreated()
    {
        levelID = ShaderProperty.ToId("_Level");
        // Nothing is pushed yet: the material keeps its stored level until this one changes.
        lastLevel = level;
    }

    protected override void OnFrame()
    {
        if (!on || material == null || level == lastLevel) return;
        material.SetInt(levelID, level);
        lastLevel = level;
    }

    // Forget what was pushed, so the first frame after re-enabling pushes again.
    protected override void OnDisabled() => lastLevel = -1;

    protected override void OnFullScreenPass(RenderImage source, RenderImage target)
    {
        var g = World.Graphics;
        if (!on || material == null) { g.Copy(source, target); return; }
        var half = g.GetTemporary(source.Width / 2, source.Height / 2);
        g.Draw(source, half, material);
        g.Copy(half, target);
        g.ReleaseTemporary(half);
    }
}
