namespace Mina.Scenes.Assets;

/// <summary>How a ladder is placed: on the floor, in the player's hands, or leaning up a wall.</summary>
public enum LadderPose { Lying, Carried, Standing }

/// <summary>The things of the mine, built from primitives. Each factory returns the prop's root
/// object, placed at <c>position</c> under <c>parent</c>; the parts a script needs have fixed child
/// names (<see cref="HingeName"/>, <see cref="EyeName"/>, <see cref="HandleName"/>, ...). Big props
/// carry a solid box collider on the root unless asked not to.</summary>
public static class Props
{
    /// <summary>The pivot a door leaf, locker door or lid turns on (turn it about y, or x for a lid).</summary>
    public const string HingeName = "Hinge";
    /// <summary>Where the camera goes to look out of a hiding place, facing out through the slats.</summary>
    public const string EyeName = "Eye";
    /// <summary>A lever's moving arm (turn it about x, ±40 degrees).</summary>
    public const string HandleName = "Handle";
    /// <summary>The child that carries a lamp's light.</summary>
    public const string LightName = "Light";

    public static readonly Vector4 LanternFlame = new(1f, 0.66f, 0.34f, 1f);

    private static Material Wood(float tint = 1f) => SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(0.5f, 1f), new Vector4(0.55f * tint, 0.43f * tint, 0.3f * tint, 1));
    // The rust picture is bright orange; old iron in a wet mine is mostly brown and black.
    private static Material Rust(float tint = 1f, Vector2? tiling = null) =>
        SceneKit.Lit(ProceduralTextures.RustyMetal, tiling ?? Vector2.One, new Vector4(0.3f * tint, 0.27f * tint, 0.26f * tint, 1), 0.25f);
    private static Material Iron => SceneKit.Plain(new Vector4(0.12f, 0.12f, 0.13f, 1));
    private static Material Dark => SceneKit.Plain(new Vector4(0.015f, 0.015f, 0.015f, 1));

    private static void Solid(SceneObject o, Vector3 center, Vector3 size, bool solid)
    {
        if (solid) o.With<BoxCollider>(c => { c.Center = center; c.Size = size; });
    }

    /// <summary>The lamp's light of a prop (a lantern, a fuse box's bulb), or null.</summary>
    public static Light? LightOf(SceneObject prop) => prop.GetComponentInChildren<Light>(includeInactive: true);

    // ------------------------------------------------------------ light

    /// <summary>A storm lantern hanging from the end of a walking stick, its flame alive. The stick's
    /// foot is at the root; the lantern hangs 1.2 m up. With <paramref name="lit"/> off the light
    /// component starts switched off (the lantern on the table before it is taken).</summary>
    public static SceneObject Lantern(SceneObject parent, string name, Vector3 position, bool lit = true, float range = 10f, float intensity = 3.2f)
    {
        var root = parent.Child(name, position);
        var stick = root.Child("Stick").Rotated(12, 0, 0);
        SceneKit.Shape(stick, "Pole", Mesh.Cylinder, new Vector3(0, 0.65f, 0), new Vector3(0.035f, 0.65f, 0.035f), Wood(0.8f));
        SceneKit.Shape(stick, "Hook", Mesh.Cylinder, new Vector3(0, 1.3f, 0.06f), new Vector3(0.012f, 0.07f, 0.012f), Iron).Rotated(70, 0, 0);
        var swing = stick.Child("Swing", new Vector3(0, 1.3f, 0.13f)).Rotated(-12, 0, 0);
        LanternBody(swing, new Vector3(0, -0.2f, 0), lit, range, intensity);
        swing.With<Sway>(s => { s.degrees = 4f; s.period = 2.6f; });
        return root;
    }

    /// <summary>The same lantern in the player's hand, for a child of the camera: the stick comes up
    /// from the lower right and the lantern hangs ahead, lighting the way.</summary>
    public static SceneObject HeldLantern(SceneObject camera, string name = "Lantern In Hand", float range = 11f, float intensity = 3.4f)
    {
        var root = Lantern(camera, name, new Vector3(0.5f, -1.35f, 0.5f), true, range, intensity);
        root.Node.LocalRotation = MathUtil.Euler(16f, -10f, 10f);
        return root;
    }

    private static void LanternBody(SceneObject at, Vector3 offset, bool lit, float range, float intensity)
    {
        var body = at.Child("Lantern", offset);
        var rust = Rust(0.7f);
        SceneKit.Shape(body, "Top", Mesh.Cylinder, new Vector3(0, 0.13f, 0), new Vector3(0.13f, 0.025f, 0.13f), rust);
        SceneKit.Shape(body, "Chimney", Mesh.Cylinder, new Vector3(0, 0.17f, 0), new Vector3(0.05f, 0.03f, 0.05f), rust);
        SceneKit.Shape(body, "Bail", Mesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.008f, 0.03f, 0.008f), Iron);
        SceneKit.Shape(body, "Base", Mesh.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(0.14f, 0.03f, 0.14f), rust);
        foreach (var (x, z) in new[] { (-0.045f, -0.045f), (0.045f, -0.045f), (-0.045f, 0.045f), (0.045f, 0.045f) })
            SceneKit.Box(body, "Guard", new Vector3(x, 0.015f, z), new Vector3(0.01f, 0.22f, 0.01f), Iron);
        SceneKit.Shape(body, "Glass", Mesh.Sphere, new Vector3(0, 0.015f, 0), new Vector3(0.1f, 0.19f, 0.1f),
            SceneKit.Glow(lit ? new Vector4(1f, 0.78f, 0.45f, 1) : new Vector4(0.16f, 0.15f, 0.13f, 1)));
        SceneKit.Shape(body, "Flame", Mesh.Sphere, new Vector3(0, 0.0f, 0), new Vector3(0.025f, 0.05f, 0.025f), SceneKit.Glow(new Vector4(1f, 0.9f, 0.6f, 1))).Node.Object.SetActive(lit);
        var light = body.Child(LightName, new Vector3(0, 0.02f, 0))
            .With<Light>(l => { l.Color = LanternFlame; l.Range = range; l.Intensity = intensity; })
            .With<FlickeringLight>(f => { f.baseIntensity = intensity; f.waver = 0.12f; f.dropoutsPerSecond = 0.05f; f.seed = 9; });
        if (!lit) light.GetComponent<Light>()!.Enabled = false;
    }

    // ------------------------------------------------------------ small things to pick up

    /// <summary>A big old iron key, lying flat: a ring bow, a long shank, a toothed bit.</summary>
    public static SceneObject Key(SceneObject parent, string name, Vector3 position)
    {
        var root = parent.Child(name, position);
        var key = root.Child("Key", new Vector3(0, 0.006f, 0));
        var iron = Rust(0.85f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            SceneKit.Box(key, "Bow", new Vector3(MathF.Sin(a) * 0.022f, 0, -0.05f + MathF.Cos(a) * 0.022f), new Vector3(0.016f, 0.008f, 0.008f), iron)
                .Rotated(0, a * MathUtil.Rad2Deg + 90f, 0);
        }
        SceneKit.Shape(key, "Shank", Mesh.Cylinder, new Vector3(0, 0, 0.02f), new Vector3(0.009f, 0.045f, 0.009f), iron).Rotated(90, 0, 0);
        SceneKit.Box(key, "Bit", new Vector3(0.012f, 0, 0.055f), new Vector3(0.02f, 0.006f, 0.018f), iron);
        SceneKit.Box(key, "Tooth", new Vector3(0.024f, 0, 0.05f), new Vector3(0.008f, 0.006f, 0.006f), iron);
        return root;
    }

    /// <summary>A letter folded in three and half opened, lying on the floor; its ink shows through.</summary>
    public static SceneObject Letter(SceneObject parent, string name, Vector3 position)
    {
        var root = parent.Child(name, position);
        var paper = SceneKit.Lit(ProceduralTextures.Paper, Vector2.One, new Vector4(0.85f, 0.8f, 0.68f, 1));
        var ink = SceneKit.Plain(new Vector4(0.12f, 0.1f, 0.12f, 1));
        var mid = SceneKit.Box(root, "Middle", new Vector3(0, 0.003f, 0), new Vector3(0.2f, 0.002f, 0.09f), paper);
        SceneKit.Box(root, "Top Fold", new Vector3(0, 0.014f, 0.085f), new Vector3(0.2f, 0.002f, 0.09f), paper).Rotated(-20, 0, 0);
        SceneKit.Box(root, "Bottom Fold", new Vector3(0, 0.005f, -0.09f), new Vector3(0.2f, 0.002f, 0.09f), paper).Rotated(4, 0, 0);
        // Lines of handwriting, short and long.
        for (int l = 0; l < 5; l++)
            SceneKit.Box(mid, "Ink", new Vector3(-0.08f + 0.02f * (l % 2), 0.6f, -0.35f + 0.17f * l), new Vector3(0.5f + 0.3f * ((l * 7) % 3) / 2f, 0.5f, 0.04f), ink);
        return root;
    }

    /// <summary>A machete driven into wood: a long rusted blade and a taped handle. The root is the
    /// point where the blade enters; the blade runs back along −z.</summary>
    public static SceneObject Machete(SceneObject parent, string name, Vector3 position)
    {
        var root = parent.Child(name, position);
        var blade = root.Child("Blade").Rotated(0, 0, 12);
        var steel = Rust(1.1f, new Vector2(2f, 0.5f));
        SceneKit.Box(blade, "Steel", new Vector3(0, 0, -0.2f), new Vector3(0.004f, 0.05f, 0.4f), steel);
        SceneKit.Box(blade, "Edge", new Vector3(0, -0.028f, -0.18f), new Vector3(0.003f, 0.012f, 0.36f), SceneKit.Plain(new Vector4(0.5f, 0.5f, 0.52f, 1)));
        SceneKit.Box(blade, "Belly", new Vector3(0, 0.008f, -0.03f), new Vector3(0.004f, 0.07f, 0.08f), steel);
        SceneKit.Box(blade, "Guard", new Vector3(0, 0, -0.405f), new Vector3(0.02f, 0.07f, 0.012f), Iron);
        SceneKit.Box(blade, "Handle", new Vector3(0, -0.005f, -0.48f), new Vector3(0.028f, 0.04f, 0.14f), SceneKit.Plain(new Vector4(0.1f, 0.07f, 0.05f, 1)));
        return root;
    }

    // ------------------------------------------------------------ the ladder

    /// <summary>A three-metre wooden ladder of two rails and nine rungs. Standing, it leans back
    /// against a wall behind it (−z); lying, it lies along z on the floor; carried, it is held across
    /// the body ahead of a camera it is a child of.</summary>
    public static SceneObject Ladder(SceneObject parent, string name, Vector3 position, LadderPose pose, float length = 3f)
    {
        var root = parent.Child(name, position);
        var frame = root.Child("Frame");
        var wood = Wood(0.85f);
        foreach (float x in new[] { -0.22f, 0.22f })
            SceneKit.Box(frame, "Rail", new Vector3(x, length / 2, 0), new Vector3(0.06f, length, 0.08f), wood);
        int rungs = (int)(length / 0.32f);
        for (int i = 0; i < rungs; i++)
            SceneKit.Shape(frame, "Rung", Mesh.Cylinder, new Vector3(0, 0.25f + i * (length - 0.4f) / (rungs - 1), 0), new Vector3(0.035f, 0.23f, 0.035f), wood)
                .Rotated(0, 0, 90 + (i % 3 - 1) * 1.5f);
        Pose(root, pose, length);
        return root;
    }

    /// <summary>Puts a ladder made by <see cref="Ladder"/> into another pose (picked up, set down, stood up).</summary>
    public static void Pose(SceneObject ladder, LadderPose pose, float length = 3f)
    {
        var frame = ladder.Node.Find("Frame");
        if (frame == null) return;
        switch (pose)
        {
            case LadderPose.Lying:
                frame.LocalPosition = new Vector3(0, 0.04f, -length / 2);
                frame.LocalRotation = MathUtil.Euler(90, 0, 0);
                break;
            case LadderPose.Standing:
                frame.LocalPosition = Vector3.Zero;
                frame.LocalRotation = MathUtil.Euler(-14, 0, 0);
                break;
            default:
                // Under the arm, tilted up and ahead: the far end swings into view.
                frame.LocalPosition = new Vector3(0.45f, -0.55f, -0.4f);
                frame.LocalRotation = MathUtil.Euler(72, -6, 0);
                break;
        }
    }

    // ------------------------------------------------------------ hiding places

    /// <summary>A tall, dented iron locker whose door has slats: hidden inside, the camera at
    /// <see cref="EyeName"/> looks out through the gaps. The door opens on <see cref="HingeName"/>.</summary>
    public static SceneObject Locker(SceneObject parent, string name, Vector3 position, bool solid = true)
    {
        var root = parent.Child(name, position);
        var skin = Rust(0.75f, new Vector2(1f, 2f));
        const float w = 0.7f, h = 1.95f, d = 0.6f;
        SceneKit.Box(root, "Back", new Vector3(0, h / 2, -d / 2 + 0.01f), new Vector3(w, h, 0.02f), skin);
        SceneKit.Box(root, "Side L", new Vector3(-w / 2, h / 2, 0), new Vector3(0.02f, h, d), skin);
        SceneKit.Box(root, "Side R", new Vector3(w / 2, h / 2, 0), new Vector3(0.02f, h, d), skin).Rotated(0, 0, 0.8f);
        SceneKit.Box(root, "Top", new Vector3(0, h, 0), new Vector3(w + 0.02f, 0.02f, d + 0.02f), skin);
        SceneKit.Box(root, "Bottom", new Vector3(0, 0.04f, 0), new Vector3(w, 0.08f, d), skin);
        SceneKit.Box(root, "Inside", new Vector3(0, h / 2, -d / 2 + 0.025f), new Vector3(w - 0.05f, h - 0.1f, 0.01f), Dark);
        var hinge = root.Child(HingeName, new Vector3(-w / 2, 0, d / 2));
        var door = hinge.Child("Door", new Vector3(w / 2, 0, 0));
        SceneKit.Box(door, "Lower", new Vector3(0, 0.6f, 0), new Vector3(w, 1.1f, 0.02f), skin);
        SceneKit.Box(door, "Upper", new Vector3(0, 1.87f, 0), new Vector3(w, 0.16f, 0.02f), skin);
        // Eye-level slats, angled down, with dark gaps between them.
        for (int i = 0; i < 11; i++)
            SceneKit.Box(door, "Slat", new Vector3(0, 1.21f + i * 0.05f, 0), new Vector3(w - 0.04f, 0.012f, 0.03f), skin).Rotated(-25, 0, 0);
        foreach (float x in new[] { -w / 2 + 0.02f, w / 2 - 0.02f })
            SceneKit.Box(door, "Stile", new Vector3(x, 1.47f, 0), new Vector3(0.04f, 0.6f, 0.025f), skin);
        SceneKit.Box(door, "Latch", new Vector3(w / 2 - 0.07f, 1.0f, 0.02f), new Vector3(0.03f, 0.12f, 0.02f), Iron);
        root.Child(EyeName, new Vector3(0, 1.5f, d / 2 - 0.4f));
        Solid(root, new Vector3(0, h / 2, 0), new Vector3(w, h, d), solid);
        return root;
    }

    /// <summary>An ore cart on four wheels. As a hiding place it has a cover of loose boards with
    /// gaps, and <see cref="EyeName"/> low inside looks out between the side boards.</summary>
    public static SceneObject OreCart(SceneObject parent, string name, Vector3 position, bool hideout = false, bool solid = true)
    {
        var root = parent.Child(name, position);
        var body = root.Child("Body", new Vector3(0, 0.28f, 0));
        var iron = Rust(0.8f, new Vector2(2f, 1f));
        const float w = 0.95f, h = 0.75f, l = 1.5f;
        SceneKit.Box(body, "Floor", new Vector3(0, 0.05f, 0), new Vector3(w * 0.9f, 0.06f, l * 0.9f), iron);
        // Sides flare out a little, as they do on the old tubs.
        SceneKit.Box(body, "Side L", new Vector3(-w / 2, h / 2, 0), new Vector3(0.04f, h, l), iron).Rotated(0, 0, -6);
        SceneKit.Box(body, "Side R", new Vector3(w / 2, h / 2, 0), new Vector3(0.04f, h, l), iron).Rotated(0, 0, 6);
        SceneKit.Box(body, "End F", new Vector3(0, h / 2, l / 2), new Vector3(w, h, 0.04f), iron).Rotated(6, 0, 0);
        SceneKit.Box(body, "End B", new Vector3(0, h / 2, -l / 2), new Vector3(w, h, 0.04f), iron).Rotated(-6, 0, 0);
        SceneKit.Box(body, "Rim", new Vector3(0, h, 0), new Vector3(w + 0.1f, 0.04f, l + 0.1f), Iron);
        SceneKit.Box(body, "Inside", new Vector3(0, 0.09f, 0), new Vector3(w * 0.85f, 0.01f, l * 0.85f), Dark);
        foreach (var (x, z) in new[] { (-0.42f, -0.5f), (0.42f, -0.5f), (-0.42f, 0.5f), (0.42f, 0.5f) })
            SceneKit.Shape(root, "Wheel", Mesh.Cylinder, new Vector3(x, 0.16f, z), new Vector3(0.3f, 0.03f, 0.3f), Iron).Rotated(0, 0, 90);
        SceneKit.Box(root, "Coupling", new Vector3(0, 0.3f, l / 2 + 0.12f), new Vector3(0.06f, 0.06f, 0.2f), Iron);
        if (hideout)
        {
            // Boards over the top with gaps to breathe and see through.
            for (int i = 0; i < 6; i++)
                SceneKit.Box(body, "Board", new Vector3(0, h + 0.03f, -l / 2 + 0.14f + i * 0.25f), new Vector3(w + 0.15f, 0.03f, 0.17f), Wood(0.7f))
                    .Rotated(0, (i % 3 - 1) * 3f, 0);
            body.Child(EyeName, new Vector3(0, h - 0.1f, 0.1f));
        }
        Solid(root, new Vector3(0, 0.28f + h / 2, 0), new Vector3(w, h + 0.3f, l), solid);
        return root;
    }

    // ------------------------------------------------------------ doors

    /// <summary>A rusted iron door with rivets in a rock frame; the leaf turns on <see cref="HingeName"/>
    /// (its left edge). A <see cref="SwingingDoor"/> on the root swings it and creaks.</summary>
    public static SceneObject IronDoor(SceneObject parent, string name, Vector3 position, float width = 1.2f, float height = 2.2f, bool solid = true)
    {
        var root = Frame(parent, name, position, width, height, SceneKit.Lit(ProceduralTextures.Rock, new Vector2(0.4f, 2f), new Vector4(0.4f, 0.4f, 0.42f, 1)));
        var leaf = root.Node.Find(HingeName + "/Leaf")!.Object;
        var plate = Rust(0.8f, new Vector2(1f, 2f));
        SceneKit.Box(leaf, "Plate", new Vector3(0, height / 2, 0), new Vector3(width, height, 0.06f), plate);
        foreach (float y in new[] { 0.25f, height / 2, height - 0.25f })
            SceneKit.Box(leaf, "Band", new Vector3(0, y, 0.04f), new Vector3(width, 0.09f, 0.02f), Iron);
        for (int i = 0; i < 7; i++)
            foreach (float y in new[] { 0.25f, height / 2, height - 0.25f })
                SceneKit.Shape(leaf, "Rivet", Mesh.Sphere, new Vector3(-width / 2 + 0.08f + i * (width - 0.16f) / 6f, y, 0.055f), new Vector3(0.025f, 0.025f, 0.015f), Iron);
        SceneKit.Box(leaf, "Handle", new Vector3(width / 2 - 0.12f, 1.05f, 0.08f), new Vector3(0.03f, 0.2f, 0.04f), Iron);
        SceneKit.Box(leaf, "Lock", new Vector3(width / 2 - 0.12f, 0.92f, 0.05f), new Vector3(0.08f, 0.1f, 0.03f), Rust(0.5f));
        root.With<SwingingDoor>(d => { d.creak = Sounds.IronDoorCreak; d.slam = Sounds.IronClang; d.degreesPerSecond = 45f; });
        Solid(root.Node.Find(HingeName + "/Leaf")!.Object, new Vector3(0, height / 2, 0), new Vector3(width, height, 0.08f), solid);
        return root;
    }

    /// <summary>A plank door on iron straps in a timber frame; the leaf turns on <see cref="HingeName"/>.</summary>
    public static SceneObject WoodenDoor(SceneObject parent, string name, Vector3 position, float width = 1f, float height = 2.05f, bool solid = true)
    {
        var root = Frame(parent, name, position, width, height, Wood(0.7f));
        var leaf = root.Node.Find(HingeName + "/Leaf")!.Object;
        int planks = 5;
        for (int i = 0; i < planks; i++)
            SceneKit.Box(leaf, "Plank", new Vector3(-width / 2 + (i + 0.5f) * width / planks, height / 2 - (i % 2) * 0.01f, 0), new Vector3(width / planks - 0.008f, height - (i % 3) * 0.015f, 0.045f), Wood(0.9f - 0.06f * (i % 3)));
        foreach (float y in new[] { 0.3f, height - 0.3f })
            SceneKit.Box(leaf, "Strap", new Vector3(-0.05f, y, 0.03f), new Vector3(width - 0.1f, 0.06f, 0.01f), Iron);
        SceneKit.Box(leaf, "Brace", new Vector3(0, height / 2, 0.03f), new Vector3(0.1f, height - 0.7f, 0.02f), Wood(0.6f)).Rotated(0, 0, 26);
        SceneKit.Shape(leaf, "Knob", Mesh.Sphere, new Vector3(width / 2 - 0.1f, 1f, 0.05f), new Vector3(0.05f, 0.05f, 0.05f), Iron);
        root.With<SwingingDoor>(d => { d.creak = Sounds.DoorCreak; d.degreesPerSecond = 70f; });
        Solid(leaf, new Vector3(0, height / 2, 0), new Vector3(width, height, 0.06f), solid);
        return root;
    }

    // Posts and a lintel around an opening; the hinge at the opening's left edge, the leaf facing +z.
    private static SceneObject Frame(SceneObject parent, string name, Vector3 position, float width, float height, Material frame)
    {
        var root = parent.Child(name, position);
        SceneKit.Box(root, "Post L", new Vector3(-width / 2 - 0.1f, height / 2 + 0.05f, 0), new Vector3(0.2f, height + 0.1f, 0.25f), frame);
        SceneKit.Box(root, "Post R", new Vector3(width / 2 + 0.1f, height / 2 + 0.05f, 0), new Vector3(0.2f, height + 0.1f, 0.25f), frame);
        SceneKit.Box(root, "Lintel", new Vector3(0, height + 0.12f, 0), new Vector3(width + 0.4f, 0.24f, 0.27f), frame);
        var hinge = root.Child(HingeName, new Vector3(-width / 2, 0, 0));
        hinge.Child("Leaf", new Vector3(width / 2, 0, 0));
        return root;
    }

    /// <summary>The door leaf's hinge of a door, locker or lid.</summary>
    public static SceneNode? HingeOf(SceneObject prop) => prop.Node.Find(HingeName) ?? prop.Node.Find("Body/" + HingeName);

    // ------------------------------------------------------------ switches and rails

    /// <summary>A rusted fuse box on the wall (its back at the root, facing +z): a door left ajar,
    /// porcelain fuses, a heavy switch and a small bulb whose light is off until the power comes back.</summary>
    public static SceneObject FuseBox(SceneObject parent, string name, Vector3 position, bool solid = true)
    {
        var root = parent.Child(name, position);
        var skin = Rust(0.7f);
        SceneKit.Box(root, "Case", new Vector3(0, 0, 0.1f), new Vector3(0.5f, 0.65f, 0.2f), skin);
        SceneKit.Box(root, "Panel", new Vector3(0, 0, 0.201f), new Vector3(0.42f, 0.56f, 0.005f), Dark);
        var porcelain = SceneKit.Plain(new Vector4(0.7f, 0.68f, 0.6f, 1));
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                SceneKit.Shape(root, "Fuse", Mesh.Cylinder, new Vector3(-0.12f + 0.12f * c, 0.14f - 0.16f * r, 0.22f), new Vector3(0.05f, 0.025f, 0.05f), porcelain).Rotated(90, 0, 0);
        var hinge = root.Child(HingeName, new Vector3(-0.25f, 0, 0.2f)).Rotated(0, -115, 0);
        SceneKit.Box(hinge, "Door", new Vector3(0.25f, 0, 0.012f), new Vector3(0.5f, 0.65f, 0.02f), skin);
        SceneKit.Box(hinge, "Warning", new Vector3(0.25f, 0.12f, 0.024f), new Vector3(0.22f, 0.14f, 0.004f), SceneKit.Plain(new Vector4(0.55f, 0.42f, 0.08f, 1)));
        var lever = root.Child(HandleName, new Vector3(0.12f, -0.18f, 0.24f)).Rotated(35, 0, 0);
        SceneKit.Box(lever, "Arm", new Vector3(0, 0.09f, 0), new Vector3(0.03f, 0.18f, 0.03f), Iron);
        SceneKit.Box(lever, "Grip", new Vector3(0, 0.19f, 0), new Vector3(0.09f, 0.04f, 0.04f), SceneKit.Plain(new Vector4(0.25f, 0.05f, 0.04f, 1)));
        SceneKit.Shape(root, "Bulb", Mesh.Sphere, new Vector3(-0.14f, -0.2f, 0.22f), new Vector3(0.045f, 0.045f, 0.045f), SceneKit.Glow(new Vector4(0.25f, 0.06f, 0.04f, 1)));
        root.Child(LightName, new Vector3(-0.14f, -0.2f, 0.3f))
            .With<Light>(l => { l.Color = new Vector4(1f, 0.3f, 0.15f, 1); l.Intensity = 0.8f; l.Range = 2f; l.Enabled = false; });
        Solid(root, new Vector3(0, 0, 0.1f), new Vector3(0.5f, 0.65f, 0.2f), solid);
        return root;
    }

    /// <summary>A lever on a floor plate: a long iron arm with a wooden grip, turning on
    /// <see cref="HandleName"/> about x (forward −40, back +40).</summary>
    public static SceneObject Lever(SceneObject parent, string name, Vector3 position, float angle = -35f)
    {
        var root = parent.Child(name, position);
        SceneKit.Box(root, "Plate", new Vector3(0, 0.03f, 0), new Vector3(0.35f, 0.06f, 0.5f), Rust(0.7f));
        SceneKit.Box(root, "Quadrant", new Vector3(0, 0.1f, 0), new Vector3(0.08f, 0.1f, 0.4f), Iron);
        var handle = root.Child(HandleName, new Vector3(0, 0.12f, 0)).Rotated(angle, 0, 0);
        SceneKit.Shape(handle, "Arm", Mesh.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.035f, 0.45f, 0.035f), Rust(0.9f));
        SceneKit.Shape(handle, "Grip", Mesh.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.05f, 0.09f, 0.05f), Wood(0.5f));
        return root;
    }

    /// <summary>A straight run of narrow-gauge track along +z from the root: two rails on wooden
    /// sleepers, some of them rotten and askew.</summary>
    public static SceneObject Rails(SceneObject parent, string name, Vector3 position, float length, float gauge = 0.6f)
    {
        var root = parent.Child(name, position);
        var steel = Rust(0.6f, new Vector2(length, 1f));
        foreach (float x in new[] { -gauge / 2, gauge / 2 })
        {
            SceneKit.Box(root, "Rail", new Vector3(x, 0.1f, length / 2), new Vector3(0.04f, 0.06f, length), steel);
            SceneKit.Box(root, "Foot", new Vector3(x, 0.075f, length / 2), new Vector3(0.08f, 0.015f, length), steel);
        }
        int sleepers = Math.Max(2, (int)(length / 0.55f));
        for (int i = 0; i < sleepers; i++)
        {
            float skew = ((i * 37) % 7 - 3) * 1.5f;
            SceneKit.Box(root, "Sleeper", new Vector3(((i * 13) % 5 - 2) * 0.01f, 0.035f, 0.25f + i * (length - 0.5f) / (sleepers - 1)), new Vector3(gauge + 0.45f, 0.07f, 0.16f), Wood(0.55f + 0.1f * (i % 3)))
                .Rotated(0, skew, 0);
        }
        return root;
    }
}

/// <summary>Swings a door leaf on its hinge to an open angle and back, creaking as it goes and
/// clanging shut if it has a slam sound. Open, Close and Toggle can be bound to buttons and events.</summary>
public sealed class SwingingDoor : Component
{
    public float openAngle = 100f;
    public float degreesPerSecond = 60f;
    public bool open;
    public AudioClip? creak;
    public AudioClip? slam;

    private SceneNode? _hinge;
    private AudioSource? _audio;
    private float _angle;
    private Quaternion _closed;

    public bool IsMoving { get; private set; }
    public float Angle => _angle;

    protected override void OnCreated()
    {
        _hinge = Props.HingeOf(Object);
        if (_hinge == null) { Log.Warning($"SwingingDoor on '{Object.Name}' has no '{Props.HingeName}' child to turn"); return; }
        _closed = _hinge.LocalRotation;
        _audio = GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource { PlayOnCreated = false, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 25f });
    }

    public void Open() => Set(true);
    public void Close() => Set(false);
    public void Toggle() => Set(!open);

    private void Set(bool value)
    {
        if (value == open) return;
        open = value;
        if (creak != null && IsAttached && IsActiveAndEnabled) _audio?.PlayOneShot(creak, 0.9f);
    }

    protected override void OnFrame()
    {
        if (_hinge == null) return;
        float target = open ? openAngle : 0f;
        float next = MathUtil.MoveTowards(_angle, target, degreesPerSecond * Time.DeltaTime);
        IsMoving = next != _angle;
        if (IsMoving && next == 0f && slam != null) _audio?.PlayOneShot(slam, 0.8f);
        _angle = next;
        // A leaf at rest is left alone: a moved solid makes the physics refit its still world.
        if (!IsMoving && _placed) return;
        _placed = true;
        _hinge.LocalRotation = _closed * MathUtil.Euler(0, -_angle, 0);
    }

    private bool _placed;
}

/// <summary>A gentle pendulum on its node's x and z: a hanging lantern, a chain.</summary>
public sealed class Sway : Component
{
    public float degrees = 5f;
    public float period = 2.5f;

    private Quaternion _rest;
    private float _t;

    protected override void OnCreated() => _rest = Node.LocalRotation;

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        float a = MathF.Sin(_t * MathF.Tau / period);
        float b = MathF.Sin(_t * MathF.Tau / (period * 1.37f) + 1f);
        Node.LocalRotation = _rest * MathUtil.Euler(a * degrees, 0, b * degrees * 0.6f);
    }
}
