using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>The forest's own pieces: Tomás's things left on the path, the curtain of vines across it,
/// and the hut at its end.</summary>
public static class ForestProps
{
    private static readonly Vector4 Red = new(0.55f, 0.08f, 0.07f, 1);
    private static readonly Vector4 Cloth = new(0.16f, 0.24f, 0.36f, 1);
    private static readonly Vector4 White = new(0.78f, 0.77f, 0.72f, 1);
    private static readonly Vector4 Canvas = new(0.2f, 0.26f, 0.15f, 1);
    private static readonly Vector4 Tin = new(0.6f, 0.6f, 0.58f, 1);

    private static Vector4 Shade(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, 1);

    private static Material Bark => SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.5f, 3f), new Vector4(0.16f, 0.13f, 0.1f, 1));

    /// <summary>One of Tomás's things lying on the ground at the root.</summary>
    public static void Thing(SceneObject at, string name)
    {
        switch (name)
        {
            case "Gorra":
                SceneKit.Shape(at, "Crown", Mesh.Sphere, new Vector3(0, 0.05f, 0), new Vector3(0.2f, 0.1f, 0.2f), SceneKit.Plain(Red));
                SceneKit.Box(at, "Peak", new Vector3(0, 0.02f, 0.15f), new Vector3(0.16f, 0.015f, 0.12f), SceneKit.Plain(Shade(Red, 0.8f)));
                break;
            case "Zapatilla":
                SceneKit.Box(at, "Sole", new Vector3(0, 0.02f, 0), new Vector3(0.09f, 0.03f, 0.24f), SceneKit.Plain(White));
                SceneKit.Box(at, "Upper", new Vector3(0, 0.07f, -0.02f), new Vector3(0.085f, 0.07f, 0.18f), SceneKit.Plain(Cloth));
                SceneKit.Box(at, "Toe", new Vector3(0, 0.05f, 0.09f), new Vector3(0.085f, 0.04f, 0.06f), SceneKit.Plain(White));
                at.Node.LocalRotation *= MathUtil.Euler(0, 0, 80);
                break;
            case "Mochila":
                SceneKit.Box(at, "Bag", new Vector3(0, 0.18f, 0), new Vector3(0.34f, 0.36f, 0.16f), SceneKit.Plain(Canvas)).Rotated(-70, 0, 0);
                SceneKit.Box(at, "Flap", new Vector3(0, 0.05f, 0.28f), new Vector3(0.32f, 0.02f, 0.16f), SceneKit.Plain(Shade(Canvas, 0.8f)));
                SceneKit.Box(at, "Biscuits", new Vector3(0.08f, 0.03f, 0.42f), new Vector3(0.12f, 0.04f, 0.08f), SceneKit.Plain(new Vector4(0.7f, 0.55f, 0.3f, 1)));
                break;
            case "Silbato":
                SceneKit.Shape(at, "Whistle", Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.03f, 0.04f, 0.03f), SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, Tin, 0.5f)).Rotated(0, 0, 90);
                SceneKit.Box(at, "Cord", new Vector3(0.12f, 0.005f, 0.05f), new Vector3(0.2f, 0.008f, 0.008f), SceneKit.Plain(Red)).Rotated(0, 25, 0);
                break;
            case "Bufanda":
                // Hung from a low branch stuck in the ground, so it shows in the lantern's light.
                SceneKit.Shape(at, "Branch", Mesh.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.04f, 0.7f, 0.04f), Bark).Rotated(0, 0, 12);
                SceneKit.Box(at, "Scarf", new Vector3(0.12f, 1.05f, 0), new Vector3(0.05f, 0.7f, 0.14f), SceneKit.Plain(Red)).Rotated(0, 0, 8);
                SceneKit.Box(at, "Scarf End", new Vector3(0.17f, 0.85f, 0.04f), new Vector3(0.04f, 0.5f, 0.12f), SceneKit.Plain(Shade(Red, 0.85f))).Rotated(0, 0, -6);
                break;
            default:
                SceneKit.Box(at, name, new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), SceneKit.Plain(Red));
                break;
        }
    }

    /// <summary>Two trunks either side of the path with a dead branch across them, and a curtain of vines
    /// hanging from it to the ground; one walks through it.</summary>
    public static void VineWall(SceneObject root, float width)
    {
        float half = width * 0.5f;
        foreach (float x in new[] { -half - 0.25f, half + 0.25f })
        {
            var trunk = SceneKit.Shape(root, "Trunk", Mesh.Cylinder, new Vector3(x, 3f, 0), new Vector3(0.5f, 3f, 0.5f), Bark);
            trunk.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        }
        SceneKit.Shape(root, "Branch", Mesh.Cylinder, new Vector3(0, 3.1f, 0), new Vector3(0.14f, half + 0.5f, 0.14f), Bark).Rotated(0, 0, 88);
        var foliage = Plants.Foliage();
        for (int i = 0; i < 5; i++)
        {
            float z = -0.3f + 0.15f * i;
            root.Child("Curtain " + i, new Vector3(0.12f * (i - 2), 3.05f, z))
                .With<MeshRenderer>(r => { r.Mesh = Plants.Vines(width + 0.6f, 3.1f, seed: 11 + i); r.Material = foliage; });
        }
    }

    /// <summary>A plank hut on posts over the slope, its door on the side facing -z, a window with a
    /// faint warm glow; solid walls and roof.</summary>
    public static void Hut(SceneObject hut, Vector2 size)
    {
        float sx = size.X, sz = size.Y, h = 2.7f;
        var wall = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(3f, 1.5f), new Vector4(0.36f, 0.28f, 0.2f, 1));
        var dark = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(3f, 2f), new Vector4(0.22f, 0.17f, 0.13f, 1));
        SceneKit.Box(hut, "Floor", new Vector3(0, -0.4f, 0), new Vector3(sx, 1f, sz), dark).AddComponent(new BoxCollider());
        Wall(hut, "Back", new Vector3(0, h * 0.5f, sz * 0.5f), new Vector3(sx, h + 1.6f, 0.18f), wall);
        Wall(hut, "West", new Vector3(-sx * 0.5f, h * 0.5f, 0), new Vector3(0.18f, h + 1.6f, sz), wall);
        Wall(hut, "East", new Vector3(sx * 0.5f, h * 0.5f, 0), new Vector3(0.18f, h + 1.6f, sz), wall);
        // The front, either side of the door, and over it.
        float door = 1.1f, side = (sx - door) * 0.5f;
        Wall(hut, "Front West", new Vector3(-sx * 0.5f + side * 0.5f, h * 0.5f, -sz * 0.5f), new Vector3(side, h + 1.6f, 0.18f), wall);
        Wall(hut, "Front East", new Vector3(sx * 0.5f - side * 0.5f, h * 0.5f, -sz * 0.5f), new Vector3(side, h + 1.6f, 0.18f), wall);
        Wall(hut, "Over Door", new Vector3(0, h - 0.25f, -sz * 0.5f), new Vector3(door, 0.5f, 0.18f), wall);
        var closed = Props.WoodenDoor(hut, "Hut Door", new Vector3(0, 0.1f, -sz * 0.5f - 0.02f), door, 2.05f).Rotated(0, 180, 0);
        _ = closed;
        foreach (float s in new[] { -1f, 1f })
            SceneKit.Box(hut, "Roof", new Vector3(s * sx * 0.27f, h + 0.55f, 0), new Vector3(sx * 0.6f, 0.12f, sz + 0.8f), dark).Rotated(0, 0, -s * 24f)
                .AddComponent(new BoxCollider());
        // A window in the west wall, lit from inside.
        SceneKit.Box(hut, "Window", new Vector3(-sx * 0.5f - 0.1f, 1.5f, 0.4f), new Vector3(0.02f, 0.5f, 0.6f), SceneKit.Glow(new Vector4(0.55f, 0.35f, 0.15f, 1)));
        hut.Child("Inside Glow", new Vector3(0, 1.6f, 0.5f)).With<Light>(l => { l.Color = new Vector4(1f, 0.6f, 0.3f, 1); l.Intensity = 0.8f; l.Range = 5f; });
    }

    private static void Wall(SceneObject hut, string name, Vector3 at, Vector3 size, Material m)
    {
        // Walls go down into the ground so the slope never shows a gap under them.
        var o = SceneKit.Box(hut, name, at - new Vector3(0, 0.8f, 0), size, m);
        o.AddComponent(new BoxCollider());
    }
}
