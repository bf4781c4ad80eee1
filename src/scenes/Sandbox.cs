/*
 * Builds a small still life for checking materials, basic meshes and lights, with an orbiting
 * camera and no player, fog or colliders added here. Build does all the work once, filling the
 * given world, and Definition registers it under its name. After that only the camera's own
 * component moves anything.
 */
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>A floor, a few boxes and a camera slowly circling them: the quickest look at the renderer.</summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(World w)
    {
        w.RenderSettings.AmbientColor = new Vector4(0.16f, 0.17f, 0.2f, 1);

        var root = w.Object("Sandbox");
        // The slab is 0.2 m thick and centred at -0.1, so its top lies at height zero and the
        // props below are placed from there.
        SceneKit.TiledBox(root, "Floor", new Vector3(0, -0.1f, 0), new Vector3(24, 0.2f, 24), ProceduralTextures.WoodPlanks, 3f, new Vector4(0.8f, 0.8f, 0.8f, 1));

        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.9f, 0.75f, 0.55f, 1));
        var metal = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One);
        var stone = SceneKit.Lit(ProceduralTextures.Rock, Vector2.One);
        SceneKit.Box(root, "Crate", new Vector3(-2, 0.5f, 0), Vector3.One, crate);
        // The crate beneath ends at 1.0 m, and half of this one's 0.8 m puts its centre at 1.4.
        SceneKit.Box(root, "Crate Stacked", new Vector3(-2.1f, 1.4f, 0.1f), new Vector3(0.8f, 0.8f, 0.8f), crate).Rotated(0, 25, 0);
        SceneKit.Box(root, "Block", new Vector3(2, 0.75f, 1), new Vector3(1.2f, 1.5f, 1.2f), stone).Rotated(0, 40, 0);
        SceneKit.Shape(root, "Drum", Mesh.Cylinder, new Vector3(0.5f, 0.6f, -2), new Vector3(0.7f, 0.6f, 0.7f), metal);
        SceneKit.Shape(root, "Ball", Mesh.Sphere, new Vector3(0, 0.5f, 2.2f), Vector3.One, SceneKit.Plain(new Vector4(0.7f, 0.2f, 0.15f, 1)));
        SceneKit.Shape(root, "Post", Mesh.Capsule, new Vector3(3, 1f, -2), new Vector3(0.6f, 1f, 0.6f), stone);

        w.Object("Sun").Rotated(50, -30, 0).With<Light>(l => { l.Type = LightType.Directional; l.Color = new Vector4(1f, 0.95f, 0.85f, 1); l.Intensity = 0.9f; });
        w.Object("Lamp", new Vector3(0, 2.5f, 0)).With<Light>(l => { l.Color = new Vector4(1f, 0.7f, 0.4f, 1); l.Intensity = 4f; l.Range = 9f; });

        // At 8 degrees a second a full circle takes 45 seconds, and the 8 m radius stays inside
        // the floor's 12 m half-width.
        w.Object("Main Camera").Tagged(Camera.MainCameraTag)
            .With<Camera>(c => c.ClearColor = new Vector4(0.08f, 0.09f, 0.11f, 1))
            .With<OrbitCamera>(o => { o.center = new Vector3(0, 0.5f, 0); o.radius = 8f; o.height = 3.5f; o.degreesPerSecond = 8f; o.startAngle = 200f; });
    }
}
