/*
 * Builds a closed stone room, 10 units wide, 14 long and 4 high inside, and lights it so that the
 * lamps do most of the work. Build is what the scene definition runs: it calls BuildRoom, places
 * the main camera, then hands over to GalleryAudio and GalleryUi for sound and panel. BuildRoom
 * can be called on its own; it sets ambient light and fog on the World, then lays shell, props and
 * lamps in turn. The object it returns is what AddAmbientSound takes, so the room has to exist
 * before the sound. Positions are in room units with the floor surface at y = 0.
 */
using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>A dark stone cellar: three lamps that flicker, one of them swinging from a beam, fog,
/// crates, a rusty drum, a note on a table and a puddle.</summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// Stores Build as a delegate without running it, so it does no harm that Flame, declared below
    /// and initialised after this property, is still unset at this moment.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static readonly Vector4 Flame = new(1f, 0.62f, 0.32f, 1f);

    public static void Build(World w)
    {
        var room = BuildRoom(w);

        w.Object("Main Camera", new Vector3(0.4f, 1.65f, 0.2f)).Tagged(Camera.MainCameraTag).Rotated(6, -4, 0)
            .With<Camera>(c => { c.FieldOfView = 62; c.ClearColor = new Vector4(0, 0, 0, 1); });

        AddAmbientSound(w, room);
        AddUiPanel(w, w.Object("UI"));
    }

    /// <summary>The lit cellar alone, without camera, sound or panel, for scenes that show it their own way.</summary>
    public static SceneObject BuildRoom(World w)
    {
        // An ambient level near 0.06 leaves surfaces beyond the lamps almost black, and raising it
        // washes out the flicker. These settings belong to the World and not to the returned
        // object, so a caller with its own ambient or fog must set them after BuildRoom.
        w.RenderSettings.AmbientColor = new Vector4(0.06f, 0.06f, 0.075f, 1);
        w.RenderSettings.Fog = true;
        w.RenderSettings.FogColor = new Vector4(0.015f, 0.015f, 0.02f, 1);
        w.RenderSettings.FogDensity = 0.07f;

        var room = w.Object("Cellar");
        BuildShell(room);
        BuildProps(room);
        BuildLamps(w, room);
        return room;
    }

    /// <summary>Floor, ceiling, walls, pillars and beams.</summary>
    private static void BuildShell(SceneObject room)
    {
        var floorTint = new Vector4(0.55f, 0.52f, 0.5f, 1);
        // The slab is 0.2 thick and centred at -0.1, which puts its upper face at y = 0. The
        // ceiling mirrors this: centred at 4.1, its underside is at 4.0. Both reach 5.2 to either
        // side, far enough to cover the outer faces of the walls.
        SceneKit.TiledBox(room, "Floor", new Vector3(0, -0.1f, 6), new Vector3(10.4f, 0.2f, 14.4f), ProceduralTextures.Rock, 2f, floorTint, 0.15f);
        SceneKit.TiledBox(room, "Ceiling", new Vector3(0, 4.1f, 6), new Vector3(10.4f, 0.2f, 14.4f), ProceduralTextures.Rock, 2.5f, new Vector4(0.4f, 0.4f, 0.4f, 1));
        var wall = new Vector4(0.75f, 0.75f, 0.78f, 1);
        // Walls are centred 0.1 outside the room, so the inner faces stand at x = -5 and 5 and at
        // z = -1 and 13. A change of thickness has to move the centre by half as much, or the room
        // changes size.
        SceneKit.TiledBox(room, "Wall West", new Vector3(-5.1f, 2, 6), new Vector3(0.2f, 4, 14.4f), ProceduralTextures.WetRock, 2.2f, wall, 0.4f);
        SceneKit.TiledBox(room, "Wall East", new Vector3(5.1f, 2, 6), new Vector3(0.2f, 4, 14.4f), ProceduralTextures.WetRock, 2.2f, wall, 0.4f);
        SceneKit.TiledBox(room, "Wall North", new Vector3(0, 2, 13.1f), new Vector3(10.4f, 4, 0.2f), ProceduralTextures.WetRock, 2.2f, wall, 0.4f);
        SceneKit.TiledBox(room, "Wall South", new Vector3(0, 2, -1.1f), new Vector3(10.4f, 4, 0.2f), ProceduralTextures.WetRock, 2.2f, wall, 0.4f);

        var pillar = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(2, 3), new Vector4(0.6f, 0.58f, 0.55f, 1));
        foreach (var (x, z) in new[] { (-3f, 4f), (3f, 4f), (-3f, 9.5f), (3f, 9.5f) })
            SceneKit.Shape(room, $"Pillar {x} {z}", Mesh.Cylinder, new Vector3(x, 2, z), new Vector3(0.7f, 2f, 0.7f), pillar);

        var beam = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(6, 0.5f), new Vector4(0.55f, 0.45f, 0.35f, 1));
        // Each beam spans 3.65 to 3.95 in height, just under the ceiling. The lantern hangs from
        // the second one: its pivot is at y = 3.65 and z = 5, so moving that beam means moving the
        // pivot too.
        foreach (float z in new[] { 2.5f, 5f, 8f, 11f })
            SceneKit.Box(room, $"Beam {z}", new Vector3(0, 3.8f, z), new Vector3(10, 0.3f, 0.35f), beam);
    }

    private static void BuildProps(SceneObject room)
    {
        var crate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.85f, 0.7f, 0.5f, 1));
        var darkCrate = SceneKit.Lit(ProceduralTextures.WoodPlanks, Vector2.One, new Vector4(0.55f, 0.45f, 0.35f, 1));
        // A crate rests on the floor when its centre is at half its size, as here with 0.45 for
        // 0.9. Crate B stands on this one: 0.9 plus half of 0.7 gives its height of 1.25.
        SceneKit.Box(room, "Crate A", new Vector3(-3.9f, 0.45f, 6.5f), new Vector3(0.9f, 0.9f, 0.9f), crate).Rotated(0, 12, 0);
        SceneKit.Box(room, "Crate B", new Vector3(-3.7f, 1.25f, 6.6f), new Vector3(0.7f, 0.7f, 0.7f), darkCrate).Rotated(0, -20, 0);
        SceneKit.Box(room, "Crate C", new Vector3(-4.1f, 0.4f, 7.6f), new Vector3(0.8f, 0.8f, 0.8f), darkCrate).Rotated(0, 40, 0);
        SceneKit.Box(room, "Crate D", new Vector3(3.8f, 0.5f, 11.2f), new Vector3(1f, 1f, 1f), crate).Rotated(0, -8, 0);
        SceneKit.Box(room, "Crate E", new Vector3(2.7f, 0.35f, 11.8f), new Vector3(0.7f, 0.7f, 0.7f), darkCrate).Rotated(0, 30, 0);

        var rust = SceneKit.Lit(ProceduralTextures.RustyMetal, new Vector2(2, 1), smoothness: 0.3f);
        // An upright cylinder here has a centre height equal to its y scale, 0.6 and 0.6, so
        // change both together. The fallen drum lies on its side and is therefore centred at 0.3,
        // half its width scale.
        SceneKit.Shape(room, "Drum", Mesh.Cylinder, new Vector3(3.3f, 0.6f, 6.2f), new Vector3(0.6f, 0.6f, 0.6f), rust);
        SceneKit.Shape(room, "Drum Fallen", Mesh.Cylinder, new Vector3(2.2f, 0.3f, 7.2f), new Vector3(0.6f, 0.6f, 0.6f), rust).Rotated(0, 60, 90);

        var table = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(2, 1), new Vector4(0.6f, 0.45f, 0.3f, 1));
        // Parts of the table are placed in its own turned space, measured from the floor. The legs
        // end at 0.74, where the top begins, and the top's surface is at 0.82.
        var t = room.Child("Table", new Vector3(-0.4f, 0, 8.6f)).Rotated(0, -10, 0);
        SceneKit.Box(t, "Top", new Vector3(0, 0.78f, 0), new Vector3(1.8f, 0.08f, 0.9f), table);
        foreach (var (x, z) in new[] { (-0.8f, -0.38f), (0.8f, -0.38f), (-0.8f, 0.38f), (0.8f, 0.38f) })
            SceneKit.Box(t, "Leg", new Vector3(x, 0.37f, z), new Vector3(0.08f, 0.74f, 0.08f), table);
        // Centred at 0.825 and 0.005 thick, the sheet floats 0.0025 above the wood, which keeps
        // the two faces from flickering through each other. Its 18 degrees add to the table's -10,
        // so it lies at 8 in the room.
        SceneKit.Box(t, "Note", new Vector3(-0.3f, 0.825f, -0.1f), new Vector3(0.32f, 0.005f, 0.42f), SceneKit.Lit(ProceduralTextures.Paper, Vector2.One)).Rotated(0, 18, 0);

        // Standing water catches the lamps; it is the one see-through surface here.
        SceneKit.Shape(room, "Puddle", Mesh.Cylinder, new Vector3(1.4f, 0.004f, 4.2f), new Vector3(2.6f, 0.004f, 1.5f),
            SceneKit.Lit(ProceduralTextures.Water, new Vector2(2, 1.4f), new Vector4(0.45f, 0.6f, 0.65f, 0.7f), 0.9f));
    }

    private static void BuildLamps(World w, SceneObject room)
    {
        var glass = SceneKit.Glow(new Vector4(1f, 0.8f, 0.5f, 1));
        var iron = SceneKit.Lit(ProceduralTextures.RustyMetal, Vector2.One, new Vector4(0.5f, 0.5f, 0.5f, 1));

        // The swinging lantern: the animator sways the arm that carries chain, cage and flame.
        var pivot = room.Child("Lantern", new Vector3(0.3f, 3.65f, 5f));
        // The name must stay "Arm", because the swing clip looks the child up by that name.
        // Whatever hangs from the lantern has to be a child of this object to sway with it.
        var arm = pivot.Child("Arm");
        SceneKit.Shape(arm, "Chain", Mesh.Cylinder, new Vector3(0, -0.45f, 0), new Vector3(0.03f, 0.45f, 0.03f), iron);
        SceneKit.Box(arm, "Cap", new Vector3(0, -0.9f, 0), new Vector3(0.26f, 0.04f, 0.26f), iron);
        SceneKit.Box(arm, "Base", new Vector3(0, -1.21f, 0), new Vector3(0.26f, 0.04f, 0.26f), iron);
        foreach (var (x, z) in new[] { (-0.11f, -0.11f), (0.11f, -0.11f), (-0.11f, 0.11f), (0.11f, 0.11f) })
            SceneKit.Box(arm, "Bar", new Vector3(x, -1.05f, z), new Vector3(0.025f, 0.3f, 0.025f), iron);
        SceneKit.Shape(arm, "Flame", Mesh.Sphere, new Vector3(0, -1.05f, 0), new Vector3(0.1f, 0.15f, 0.1f), glass);
        // Sits at the same point as the flame mesh, under the arm, so light and shadows move with
        // the swing. The three lamps use seeds 1, 2 and 3; give a further lamp a number of its
        // own.
        arm.Child("Light", new Vector3(0, -1.05f, 0))
            .With<Light>(l => { l.Color = Flame; l.Range = 9f; })
            .With<FlickeringLight>(f => { f.baseIntensity = 6f; f.seed = 1; });
        pivot.With<Animator>(a => a.Controller = LanternSwing());

        // A lamp on the west wall.
        var wallLamp = room.Child("Wall Lamp", new Vector3(-4.8f, 2.3f, 9.6f));
        SceneKit.Box(wallLamp, "Bracket", new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0.06f, 0.06f), iron);
        SceneKit.Shape(wallLamp, "Flame", Mesh.Sphere, new Vector3(0.25f, 0.05f, 0), new Vector3(0.1f, 0.14f, 0.1f), glass);
        wallLamp.Child("Light", new Vector3(0.35f, 0.05f, 0))
            .With<Light>(l => { l.Color = Flame; l.Range = 8f; })
            .With<FlickeringLight>(f => { f.baseIntensity = 4f; f.seed = 2; f.waver = 0.3f; });

        // A candle on the table by the note.
        var candle = room.Child("Candle", new Vector3(0.25f, 0.82f, 8.5f));
        SceneKit.Shape(candle, "Wax", Mesh.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.05f, 0.08f, 0.05f), SceneKit.Plain(new Vector4(0.85f, 0.8f, 0.7f, 1)));
        SceneKit.Shape(candle, "Flame", Mesh.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.03f, 0.06f, 0.03f), glass);
        candle.Child("Light", new Vector3(0, 0.25f, 0))
            .With<Light>(l => { l.Color = new Vector4(1f, 0.7f, 0.4f, 1); l.Range = 4.5f; })
            .With<FlickeringLight>(f => { f.baseIntensity = 2.2f; f.seed = 3; f.waver = 0.35f; f.dropoutsPerSecond = 0; });

        // Cold light falling through a shaft in the ceiling at the far end.
        w.Object("Shaft Light", new Vector3(2.2f, 3.9f, 11f)).Rotated(90, 0, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = new Vector4(0.55f, 0.65f, 0.85f, 1); l.Intensity = 6f; l.Range = 8f; l.SpotAngle = 55f; });
    }

    /// <summary>The lantern's sway: a slow pendulum of the arm, a little twist on top.</summary>
    private static AnimatorController LanternSwing()
    {
        var c = new AnimatorController("Lantern");
        // The clip lasts 3.2 seconds and loops, with t running from 0 to 1 over one pass. The sine
        // is 0 at both ends, so the loop has no jump.
        c.AddState("Swing", new AnimationClip("swing", 3.2f, true, (t, p, target) =>
        {
            // One full sine wave per pass: at t = 0.25 a is 1 and the arm leans 14 degrees about
            // z, at 0.5 it hangs straight, and at 0.75 it leans 14 the other way. The small x and
            // y turns follow the same a, so they peak together with it.
            float a = MathF.Sin(t * MathF.Tau);
            target.Euler("Arm", new Vector3(a * 3f, a * 4f, a * 14f));
        }));
        return c;
    }

    /// <summary>The looping sound of the cellar: a low drone, water dripping into the puddle.</summary>
    public static void AddAmbientSound(World w, SceneObject room) => GalleryAudio.Add(w, room);

    /// <summary>The on-screen panel of the cellar (rich text, a slider, a dropdown and a button) goes here.</summary>
    public static void AddUiPanel(World w, SceneObject canvasParent) => GalleryUi.Build(w, canvasParent);
}
