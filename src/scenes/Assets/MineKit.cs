using Mina.Platform.Landscape;

namespace Mina.Scenes.Assets;

/// <summary>The mine's materials and its old lamps, for every scene that builds galleries.</summary>
public static class MineKit
{
    public static readonly Vector4 Flame = new(1f, 0.6f, 0.3f, 1f);

    /// <summary>Blue-black stone, damp enough to catch a lamp.</summary>
    public static Material Rock() => SceneKit.Lit(ProceduralTextures.Rock, Vector2.One, new Vector4(0.5f, 0.52f, 0.58f, 1), 0.2f);
    public static Material Timber() => SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.34f, 0.26f, 0.2f, 1));
    public static Material Iron() => SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, new Vector4(0.7f, 0.6f, 0.55f, 1), 0.35f);
    public static Material Gravel() => SceneKit.Lit(ProceduralTextures.Rock, Vector2.One, new Vector4(0.4f, 0.38f, 0.36f, 1));

    /// <summary>Builds the network as a rock tunnel with the mine's materials; <paramref name="join"/>
    /// says whether the rock is made on the spot or on a worker, and when it then joins.</summary>
    public static RockTunnel Tunnel(World w, string name, TunnelNetwork network, RockJoin join = RockJoin.AtOnce)
    {
        w.Object(name).With<RockTunnel>(out var t, t =>
        {
            t.network = network; t.rock = Rock(); t.timber = Timber(); t.iron = Iron(); t.gravel = Gravel(); t.join = join;
        });
        // A rock left to a worker is started now, while the rest of the scene is built.
        t.StartMaking();
        return t;
    }

    /// <summary>An old lamp hanging from a hook: an iron cage, a glowing flame and its flickering light,
    /// tagged for the lamp manager.</summary>
    public static Light Lamp(World w, string name, Vector3 position, int seed, float intensity = 3.2f, float range = 7.5f)
    {
        var lamp = w.Object(name, position);
        var glass = SceneKit.Glow(new Vector4(1f, 0.75f, 0.45f, 1));
        var iron = SceneKit.Plain(new Vector4(0.12f, 0.1f, 0.09f, 1));
        SceneKit.Box(lamp, "Hook", new Vector3(0, 0.22f, 0), new Vector3(0.02f, 0.2f, 0.02f), iron);
        SceneKit.Box(lamp, "Cap", new Vector3(0, 0.1f, 0), new Vector3(0.16f, 0.03f, 0.16f), iron);
        SceneKit.Shape(lamp, "Flame", Mesh.Sphere, Vector3.Zero, new Vector3(0.08f, 0.12f, 0.08f), glass);
        lamp.Child("Light", new Vector3(0, -0.05f, 0)).Tagged("LuzTunel")
            .With<Light>(out var light, l => { l.Color = Flame; l.Range = range; l.Intensity = intensity; })
            .With<FlickeringLight>(f => { f.baseIntensity = intensity; f.seed = seed; f.waver = 0.12f; f.dropoutsPerSecond = 0.05f; });
        return light;
    }
}
