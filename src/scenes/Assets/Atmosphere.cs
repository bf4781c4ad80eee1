namespace Mina.Scenes.Assets;

/// <summary>The air of one area (the mine's black murk, the forest's blue night): while the main camera
/// is inside the box, the scene's ambient and fog are these, and the area's own lights (the moon) burn.</summary>
public sealed class AreaAtmosphere : Component
{
    public Bounds area;
    public Vector4 ambient = new(0.03f, 0.03f, 0.035f, 1);
    public Vector4 fogColor = new(0.01f, 0.01f, 0.012f, 1);
    public float fogDensity = 0.06f;
    public Vector4 clearColor = new(0.005f, 0.005f, 0.007f, 1);
    public List<Light> lights = new();
    /// <summary>How far the camera sees here: past the fog's end nothing shows, so nothing is drawn.</summary>
    public float farClip = 60f;

    private bool _inside;

    protected override void OnFirstFrame() => Apply(Inside());

    protected override void OnFrame()
    {
        bool inside = Inside();
        if (inside != _inside) Apply(inside);
    }

    private bool Inside()
    {
        var cam = Camera.Main(World);
        return cam != null && area.Contains(cam.Node.Position);
    }

    private void Apply(bool inside)
    {
        _inside = inside;
        foreach (var l in lights) l.Enabled = inside;
        if (!inside) return;
        var s = World.RenderSettings;
        s.AmbientColor = ambient;
        s.Fog = fogDensity > 0;
        s.FogColor = fogColor;
        s.FogDensity = fogDensity;
        var cam = Camera.Main(World);
        if (cam != null) { cam.ClearColor = clearColor; cam.Far = farClip; }
    }
}
