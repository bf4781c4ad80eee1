namespace Mina.Scenes.Assets;

/// <summary>How a figure is put together: lengths in metres, stoop in degrees.</summary>
public sealed record FigureBody
{
    public float HipWidth { get; init; } = 0.11f;
    public float Thigh { get; init; } = 0.46f;
    public float Shin { get; init; } = 0.44f;
    /// <summary>Height of the ankle pivot above the sole.</summary>
    public float Ankle { get; init; } = 0.07f;
    public float Torso { get; init; } = 0.55f;
    public float ShoulderWidth { get; init; } = 0.2f;
    public float UpperArm { get; init; } = 0.32f;
    public float Forearm { get; init; } = 0.3f;
    public float Neck { get; init; } = 0.1f;
    public float HeadSize { get; init; } = 0.24f;
    public float LimbThickness { get; init; } = 0.11f;
    /// <summary>Forward lean of the spine.</summary>
    public float Stoop { get; init; }
    /// <summary>Knee bend kept while a foot is planted.</summary>
    public float StanceKnee { get; init; } = 6f;
}

/// <summary>One gait: the ground speed it is made for, the length of one full cycle (two steps),
/// the share of that cycle each foot spends on the ground, and how high a swinging foot is lifted
/// (a share of the leg's length).</summary>
public readonly record struct Gait(float Speed, float CycleSeconds, float Stance, float Clearance, float ArmSwing, float Bounce)
{
    /// <summary>How far the body travels while one foot is planted: the foot slides back this far
    /// under the hip, so at <see cref="Speed"/> it stays put on the ground.</summary>
    public float StanceLength => Speed * CycleSeconds * Stance;
}

/// <summary>The poses of a figure's limbs at one moment; pure maths, so the clips and the tests
/// read the same numbers.</summary>
public sealed class FigurePose
{
    public float HipsHeight;
    public float LegL, LegR, KneeL, KneeR, FootL, FootR;
    public float ArmL, ArmR, ElbowL, ElbowR;
    public float SpinePitch, SpineRoll, HeadPitch, HeadYaw, HeadRoll;
}

/// <summary>Procedural people built from primitives, each with the clips "Idle", "Walking",
/// "Running" and "Scare" on an animator at its root. Put the enemy's navigation agent and scripts on
/// the returned object; the clips never move the root, the agent does.</summary>
public static class Figures
{
    public const string Idle = "Idle", Walking = "Walking", Running = "Running", Scare = "Scare";

    // Node names below the root; the clips pose them by path.
    public const string HipsPath = "Hips";
    public const string SpinePath = "Hips/Spine";
    public const string HeadPath = "Hips/Spine/Neck/Head";
    public const string LegLPath = "Hips/Leg.L", LegRPath = "Hips/Leg.R";
    public const string ShinLPath = "Hips/Leg.L/Shin.L", ShinRPath = "Hips/Leg.R/Shin.R";
    public const string FootLPath = "Hips/Leg.L/Shin.L/Foot.L", FootRPath = "Hips/Leg.R/Shin.R/Foot.R";
    public const string ArmLPath = "Hips/Spine/Arm.L", ArmRPath = "Hips/Spine/Arm.R";
    public const string ForearmLPath = "Hips/Spine/Arm.L/Forearm.L", ForearmRPath = "Hips/Spine/Arm.R/Forearm.R";

    public static readonly FigureBody MinerBody = new()
    {
        Thigh = 0.45f, Shin = 0.43f, Torso = 0.56f, ShoulderWidth = 0.22f,
        UpperArm = 0.4f, Forearm = 0.42f, HeadSize = 0.25f, LimbThickness = 0.12f, Stoop = 28f, StanceKnee = 14f,
    };

    public static readonly FigureBody WatcherBody = new()
    {
        HipWidth = 0.09f, Thigh = 0.72f, Shin = 0.7f, Ankle = 0.05f, Torso = 0.78f, ShoulderWidth = 0.17f,
        UpperArm = 0.62f, Forearm = 0.64f, Neck = 0.2f, HeadSize = 0.26f, LimbThickness = 0.065f, Stoop = 6f, StanceKnee = 4f,
    };

    /// <summary>A walk made for <paramref name="speed"/> metres per second: the faster, the longer and quicker the steps.</summary>
    public static Gait WalkFor(float speed, float legLength) =>
        new(speed, CycleFor(speed, legLength, 0.95f), 0.5f, 0.12f, 24f, 0.02f);

    public static Gait RunFor(float speed, float legLength) =>
        new(speed, CycleFor(speed, legLength, 1.2f), 0.36f, 0.3f, 55f, 0.05f);

    // A step about this many leg lengths long at a comfortable speed; the cycle follows from it.
    private static float CycleFor(float speed, float legLength, float stepLegs)
    {
        float step = stepLegs * legLength * MathF.Min(1.25f, MathF.Sqrt(MathF.Max(speed, 0.1f) / (2.2f * legLength)));
        return Math.Clamp(2f * step / MathF.Max(speed, 0.1f), 0.4f, 2.5f);
    }

    // ------------------------------------------------------------ the two figures

    /// <summary>The mine's enemy: a stooped miner in rotten overalls with long arms and a helmet
    /// whose lamp is cracked and sputters. Speeds are those its navigation agent will use.</summary>
    public static SceneObject Miner(SceneObject parent, string name, Vector3 position, float walkSpeed = 2f, float runSpeed = 5f)
    {
        var b = MinerBody;
        // Overalls black with wet and coal; only the lamp's edge picks out their folds.
        var cloth = SceneKit.Lit(ProceduralTextures.WetRock, new Vector2(0.4f, 0.8f), new Vector4(0.16f, 0.145f, 0.12f, 1), 0.2f);
        var rag = SceneKit.Plain(new Vector4(0.1f, 0.09f, 0.075f, 1));
        var skin = SceneKit.Plain(new Vector4(0.2f, 0.21f, 0.18f, 1));
        var root = Build(parent, name, position, b, cloth, cloth, cloth, skin, out var head, out var chest);

        // Hands too big for the arms, fingers hooked.
        foreach (var side in new[] { "L", "R" })
        {
            var fore = root.Node.Find(side == "L" ? ForearmLPath : ForearmRPath)!.Object;
            var hand = SceneKit.Box(fore, "Hand", new Vector3(0, -b.Forearm - 0.06f, 0.02f), new Vector3(0.09f, 0.15f, 0.05f), skin);
            for (int f = 0; f < 3; f++)
                SceneKit.Box(hand, "Finger", new Vector3(-0.3f + 0.3f * f, -0.7f, 0.5f), new Vector3(0.22f, 0.6f, 0.5f), skin).Rotated(35, 0, 0);
        }

        // A hump over the shoulders, and rags hanging from the waist and the sleeves.
        var spine = root.Node.Find(SpinePath)!.Object;
        SceneKit.Shape(spine, "Hump", Mesh.Sphere, new Vector3(0, b.Torso * 0.78f, -0.07f), new Vector3(0.36f, 0.26f, 0.26f), cloth);
        var hips = root.Node.Find(HipsPath)!.Object;
        for (int r = 0; r < 5; r++)
            SceneKit.Box(hips, "Rag", new Vector3(-0.14f + 0.07f * r, -0.12f - 0.03f * (r % 2), (r % 2 == 0 ? 0.09f : -0.09f)), new Vector3(0.05f, 0.22f + 0.06f * (r % 3), 0.01f), rag).Rotated((r % 3 - 1) * 8f, 0, (r % 2) * 6f - 3f);
        foreach (var path in new[] { ForearmLPath, ForearmRPath })
            SceneKit.Box(root.Node.Find(path)!.Object, "Rag", new Vector3(0.03f, -0.12f, 0), new Vector3(0.015f, 0.22f, 0.05f), rag).Rotated(0, 0, 6);

        // Sunken eyes and a hanging jaw, seen only when the lamp lights it.
        var socket = SceneKit.Plain(new Vector4(0.02f, 0.02f, 0.02f, 1));
        foreach (float x in new[] { -0.27f, 0.27f })
            SceneKit.Shape(head, "Socket", Mesh.Sphere, new Vector3(x, 0.05f, 0.4f), new Vector3(0.28f, 0.2f, 0.2f), socket);
        SceneKit.Box(head, "Jaw", new Vector3(0, -0.42f, 0.18f), new Vector3(0.55f, 0.2f, 0.55f), skin).Rotated(18, 0, 0);

        Helmet(head, broken: true);
        SceneKit.Box(chest, "Strap", new Vector3(0, 0.1f, 0.47f), new Vector3(0.08f, 1.3f, 0.08f), SceneKit.Plain(new Vector4(0.12f, 0.1f, 0.08f, 1))).Rotated(0, 0, 30);

        float leg = b.Thigh + b.Shin;
        root.With<Animator>(a => a.Controller = Controller(name, b, WalkFor(walkSpeed, leg), RunFor(runSpeed, leg), twitch: 1f));
        return root;
    }

    /// <summary>The forest's watcher: far too tall and thin, pale limbs, a smooth head with no face.</summary>
    public static SceneObject Watcher(SceneObject parent, string name, Vector3 position, float walkSpeed = 1.2f, float runSpeed = 4f)
    {
        var b = WatcherBody;
        var suit = SceneKit.Plain(new Vector4(0.05f, 0.05f, 0.06f, 1));
        var pale = SceneKit.Plain(new Vector4(0.72f, 0.71f, 0.68f, 1));
        var root = Build(parent, name, position, b, suit, suit, pale, pale, out var head, out _);
        // The head is a little too long; nothing on it.
        head.Node.LocalScale = new Vector3(b.HeadSize * 0.9f, b.HeadSize * 1.35f, b.HeadSize);
        foreach (var side in new[] { "L", "R" })
        {
            var fore = root.Node.Find(side == "L" ? ForearmLPath : ForearmRPath)!.Object;
            for (int f = 0; f < 4; f++)
                SceneKit.Box(fore, "Finger", new Vector3(-0.024f + 0.016f * f, -b.Forearm - 0.12f, 0), new Vector3(0.012f, 0.24f, 0.012f), pale);
        }
        float leg = b.Thigh + b.Shin;
        root.With<Animator>(a => a.Controller = Controller(name, b, WalkFor(walkSpeed, leg), RunFor(runSpeed, leg), twitch: 0.25f));
        return root;
    }

    /// <summary>The figure's standing height from the sole to the top of the head.</summary>
    public static float Height(FigureBody b) =>
        b.Ankle + LegReach(b).Length() + b.Torso * MathF.Cos(b.Stoop * MathUtil.Deg2Rad) + b.Neck + b.HeadSize;

    private static SceneObject Build(SceneObject parent, string name, Vector3 position, FigureBody b,
        Material torsoMat, Material legMat, Material armMat, Material headMat, out SceneObject head, out SceneObject chest)
    {
        var root = parent.Child(name, position);
        var hips = root.Child("Hips", new Vector3(0, StandingHips(b), 0));
        SceneKit.Box(hips, "Pelvis", new Vector3(0, 0.02f, 0), new Vector3(b.HipWidth * 2.4f, 0.16f, b.LimbThickness * 1.6f), torsoMat);

        foreach (var (side, x) in new[] { ("L", -b.HipWidth), ("R", b.HipWidth) })
        {
            var thigh = hips.Child("Leg." + side, new Vector3(x, 0, 0));
            SceneKit.Shape(thigh, "Thigh", Mesh.Capsule, new Vector3(0, -b.Thigh / 2, 0), new Vector3(b.LimbThickness * 1.15f, b.Thigh / 2 + 0.03f, b.LimbThickness * 1.15f), legMat);
            var shin = thigh.Child("Shin." + side, new Vector3(0, -b.Thigh, 0));
            SceneKit.Shape(shin, "Calf", Mesh.Capsule, new Vector3(0, -b.Shin / 2, 0), new Vector3(b.LimbThickness, b.Shin / 2 + 0.03f, b.LimbThickness), legMat);
            var foot = shin.Child("Foot." + side, new Vector3(0, -b.Shin, 0));
            SceneKit.Box(foot, "Boot", new Vector3(0, -b.Ankle * 0.5f, 0.06f), new Vector3(b.LimbThickness * 1.1f, b.Ankle, 0.26f), SceneKit.Plain(new Vector4(0.08f, 0.07f, 0.06f, 1)));
        }

        var spine = hips.Child("Spine", new Vector3(0, 0.08f, 0)).Rotated(b.Stoop, 0, 0);
        chest = SceneKit.Shape(spine, "Chest", Mesh.Capsule, new Vector3(0, b.Torso * 0.5f, 0),
            new Vector3(b.ShoulderWidth * 1.9f, b.Torso * 0.5f, b.LimbThickness * 2.2f), torsoMat);
        foreach (var (side, x) in new[] { ("L", -b.ShoulderWidth - b.LimbThickness * 0.4f), ("R", b.ShoulderWidth + b.LimbThickness * 0.4f) })
        {
            var arm = spine.Child("Arm." + side, new Vector3(x, b.Torso * 0.9f, 0));
            SceneKit.Shape(arm, "Upper", Mesh.Capsule, new Vector3(0, -b.UpperArm / 2, 0), new Vector3(b.LimbThickness * 0.9f, b.UpperArm / 2 + 0.02f, b.LimbThickness * 0.9f), torsoMat);
            var fore = arm.Child("Forearm." + side, new Vector3(0, -b.UpperArm, 0));
            SceneKit.Shape(fore, "Lower", Mesh.Capsule, new Vector3(0, -b.Forearm / 2, 0), new Vector3(b.LimbThickness * 0.75f, b.Forearm / 2 + 0.02f, b.LimbThickness * 0.75f), armMat);
        }
        var neck = spine.Child("Neck", new Vector3(0, b.Torso, 0));
        SceneKit.Shape(neck, "Throat", Mesh.Cylinder, new Vector3(0, b.Neck * 0.5f, 0), new Vector3(b.LimbThickness * 0.8f, b.Neck * 0.5f + 0.02f, b.LimbThickness * 0.8f), armMat);
        // The head holds its pose against the stoop, so the face looks ahead, not at the floor.
        var headPivot = neck.Child("Head", new Vector3(0, b.Neck, 0));
        head = SceneKit.Shape(headPivot, "Skull", Mesh.Sphere, new Vector3(0, b.HeadSize * 0.5f, 0.02f), new Vector3(b.HeadSize * 0.85f, b.HeadSize, b.HeadSize * 0.95f), headMat);
        return root;
    }

    /// <summary>A miner's helmet with its lamp; a broken lamp's cracked glass sputters a weak beam.</summary>
    internal static void Helmet(SceneObject head, bool broken)
    {
        // Grimed and dented: the yellow shows only where the lamp catches it.
        var shell = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(0.8f, 0.8f), new Vector4(0.3f, 0.25f, 0.1f, 1), 0.3f);
        var helmet = SceneKit.Shape(head, "Helmet", Mesh.Sphere, new Vector3(0, 0.3f, -0.03f), new Vector3(1.1f, 0.62f, 1.14f), shell).Rotated(-6, 0, 4);
        SceneKit.Shape(helmet, "Brim", Mesh.Cylinder, new Vector3(0, -0.3f, 0.02f), new Vector3(1.22f, 0.025f, 1.25f), shell);
        var lamp = SceneKit.Shape(helmet, "Lamp", Mesh.Cylinder, new Vector3(0, 0.05f, 0.52f), new Vector3(0.26f, 0.08f, 0.26f), SceneKit.Plain(new Vector4(0.18f, 0.16f, 0.14f, 1))).Rotated(90, 0, 0);
        SceneKit.Shape(lamp, "Glass", Mesh.Cylinder, new Vector3(0, 1.05f, 0), new Vector3(0.8f, 0.1f, 0.8f), SceneKit.Glow(broken ? new Vector4(0.35f, 0.28f, 0.12f, 1) : new Vector4(1f, 0.9f, 0.65f, 1)));
        if (!broken) return;
        // The crack: a dark sliver across the glass.
        SceneKit.Box(lamp, "Crack", new Vector3(0, 1.12f, 0), new Vector3(0.9f, 0.05f, 0.08f), SceneKit.Plain(new Vector4(0, 0, 0, 1))).Rotated(0, 35, 0);
        lamp.Child("Beam", new Vector3(0, 1.2f, 0)).Rotated(-90, 0, 0)
            .With<Light>(l => { l.Type = LightType.Spot; l.Color = new Vector4(1f, 0.78f, 0.45f, 1); l.Range = 7f; l.SpotAngle = 40f; })
            .With<FlickeringLight>(f => { f.baseIntensity = 1.6f; f.waver = 0.5f; f.dropoutsPerSecond = 2.5f; f.seed = 77; });
    }

    // ------------------------------------------------------------ clips

    /// <summary>The controller of a figure: the three gait states and the scare pose.</summary>
    public static AnimatorController Controller(string name, FigureBody b, Gait walk, Gait run, float twitch = 0.5f)
    {
        var c = new AnimatorController(name);
        var pose = new FigurePose();
        c.AddState(Idle, new AnimationClip(Idle, 4f, true, (t, _, target) => { PoseIdle(b, t, twitch, pose); Apply(target, b, pose); }));
        c.AddState(Walking, new AnimationClip(Walking, walk.CycleSeconds, true, (t, _, target) => { PoseGait(b, walk, t, pose); Apply(target, b, pose); }));
        c.AddState(Running, new AnimationClip(Running, run.CycleSeconds, true, (t, _, target) => { PoseGait(b, run, t, pose); Apply(target, b, pose); }));
        c.AddState(Scare, new AnimationClip(Scare, 0.8f, true, (t, _, target) => { PoseScare(b, t, pose); Apply(target, b, pose); }));
        return c;
    }

    private static void Apply(AnimationTarget target, FigureBody b, FigurePose p)
    {
        target.Position(HipsPath, new Vector3(0, p.HipsHeight, 0));
        target.Euler(SpinePath, new Vector3(b.Stoop + p.SpinePitch, 0, p.SpineRoll));
        target.Euler(HeadPath, new Vector3(-b.Stoop * 0.8f + p.HeadPitch, p.HeadYaw, p.HeadRoll));
        target.Euler(LegLPath, new Vector3(p.LegL, 0, 0));
        target.Euler(LegRPath, new Vector3(p.LegR, 0, 0));
        target.Euler(ShinLPath, new Vector3(p.KneeL, 0, 0));
        target.Euler(ShinRPath, new Vector3(p.KneeR, 0, 0));
        target.Euler(FootLPath, new Vector3(p.FootL, 0, 0));
        target.Euler(FootRPath, new Vector3(p.FootR, 0, 0));
        // Arms hang from a leaning chest: take the lean back out so they dangle, then swing.
        target.Euler(ArmLPath, new Vector3(-b.Stoop * 1.15f + p.ArmL, 0, -4f));
        target.Euler(ArmRPath, new Vector3(-b.Stoop * 1.15f + p.ArmR, 0, 4f));
        target.Euler(ForearmLPath, new Vector3(p.ElbowL, 0, 0));
        target.Euler(ForearmRPath, new Vector3(p.ElbowR, 0, 0));
    }

    /// <summary>Hip-to-ankle vector of a leg with the stance knee bend, before the hip turns.</summary>
    private static Vector2 LegReach(FigureBody b)
    {
        float k = b.StanceKnee * MathUtil.Deg2Rad;
        // (z, y) with y down negative; a bent knee puts the ankle behind the hip line.
        return new Vector2(-b.Shin * MathF.Sin(k), -b.Thigh - b.Shin * MathF.Cos(k));
    }

    private static float StandingHips(FigureBody b) => b.Ankle + LegReach(b).Length();

    // The hip angle (degrees, positive swings the leg back) that puts the ankle at z ahead of the hip.
    private static float HipAngleFor(FigureBody b, float z, out float drop)
    {
        var reach = LegReach(b);
        float len = reach.Length();
        float beta = MathF.Atan2(-reach.X, -reach.Y); // the bend's own backward lean
        float zc = Math.Clamp(z, -len * 0.95f, len * 0.95f);
        float total = MathF.Asin(-zc / len);
        drop = MathF.Sqrt(len * len - zc * zc);
        return (total - beta) * MathUtil.Rad2Deg;
    }

    /// <summary>Standing and breathing; the head now and then jerks to one side.</summary>
    public static void PoseIdle(FigureBody b, float t, float twitch, FigurePose p)
    {
        float breath = MathF.Sin(t * MathF.Tau * 2f);
        float sway = MathF.Sin(t * MathF.Tau);
        p.HipsHeight = StandingHips(b) - 0.005f * (1f + breath);
        float hip = HipAngleFor(b, 0f, out _);
        p.LegL = p.LegR = hip;
        p.KneeL = p.KneeR = b.StanceKnee;
        p.FootL = p.FootR = -(hip + b.StanceKnee);
        p.SpinePitch = 2.5f * breath;
        p.SpineRoll = 2f * sway;
        p.ArmL = 4f * sway + 2f * breath;
        p.ArmR = -3f * sway + 2f * breath;
        p.ElbowL = p.ElbowR = -10f;
        // A sharp tilt held for a moment, twice a cycle.
        float jerk = Pulse(t, 0.3f, 0.08f) - Pulse(t, 0.72f, 0.06f);
        p.HeadRoll = 8f * sway + 28f * twitch * jerk;
        p.HeadYaw = 20f * MathF.Sin(t * MathF.Tau + 1f);
        p.HeadPitch = -3f * breath;
    }

    /// <summary>A walk or a run. While a foot is planted the ankle slides back under the hip at
    /// exactly the gait's speed, so a body carried forward at that speed leaves it where it stands.
    /// A swinging foot is lifted clear of the ground and put down again half a stride ahead.</summary>
    public static void PoseGait(FigureBody b, Gait g, float t, FigurePose p)
    {
        float half = g.StanceLength * 0.5f;
        float tR = Frac(t + 0.5f);
        bool plantedL = t < g.Stance, plantedR = tR < g.Stance;
        float dropL = 0f, dropR = 0f;
        if (plantedL) Planted(b, g, t, half, out p.LegL, out p.KneeL, out p.FootL, out dropL);
        if (plantedR) Planted(b, g, tR, half, out p.LegR, out p.KneeR, out p.FootR, out dropR);

        // The hips ride on whichever leg is planted; in a run's flight they arc between the two.
        float edge = MathF.Sqrt(MathF.Max(0f, LegReach(b).LengthSquared() - half * half));
        float lift;
        if (plantedL && plantedR) lift = MathF.Min(dropL, dropR);
        else if (plantedL) lift = dropL;
        else if (plantedR) lift = dropR;
        else lift = edge + g.Bounce * FlightArc(g, t);
        p.HipsHeight = b.Ankle + lift;

        float legLength = b.Thigh + b.Shin;
        if (!plantedL) Swing(b, g, t, half, lift, legLength, out p.LegL, out p.KneeL, out p.FootL);
        if (!plantedR) Swing(b, g, tR, half, lift, legLength, out p.LegR, out p.KneeR, out p.FootR);

        float phase = MathF.Sin(t * MathF.Tau);
        // Arms swing against the legs.
        p.ArmL = g.ArmSwing * phase * 0.8f;
        p.ArmR = -g.ArmSwing * phase * 0.8f;
        p.ElbowL = -15f - g.ArmSwing * 0.5f * (1f + phase) * 0.5f;
        p.ElbowR = -15f - g.ArmSwing * 0.5f * (1f - phase) * 0.5f;
        float twice = MathF.Cos(t * MathF.Tau * 2f);
        p.SpinePitch = g.ArmSwing * 0.15f + 2f * twice;
        p.SpineRoll = 3f * phase;
        p.HeadPitch = -1.5f * twice;
        p.HeadYaw = -4f * phase;
        p.HeadRoll = -2f * phase;
    }

    // Planted: the ankle moves from half a stride ahead to half behind, straight and level.
    private static void Planted(FigureBody b, Gait g, float t, float half, out float hip, out float knee, out float foot, out float drop)
    {
        float z = half - 2f * half * (t / g.Stance);
        hip = HipAngleFor(b, z, out drop);
        knee = b.StanceKnee;
        foot = -(hip + knee);
    }

    // Swinging: the ankle follows an arch from half a stride behind to half ahead, and the hip and
    // knee are solved to reach it, so the foot never scrapes through the ground.
    private static void Swing(FigureBody b, Gait g, float t, float half, float hipsAboveAnkle, float legLength, out float hip, out float knee, out float foot)
    {
        float s = (t - g.Stance) / (1f - g.Stance);
        float ease = s * s * (3f - 2f * s);
        float arch = MathF.Sin(s * MathF.PI);
        float z = -half + 2f * half * ease;
        float y = -hipsAboveAnkle + g.Clearance * legLength * arch;
        SolveLeg(b, z, y, out hip, out knee);
        foot = -(hip + knee) + 15f * arch;
    }

    /// <summary>Hip and knee angles (degrees) that put the ankle at (z ahead, y up) from the hip, knee forward.</summary>
    private static void SolveLeg(FigureBody b, float z, float y, out float hip, out float knee)
    {
        float l1 = b.Thigh, l2 = b.Shin;
        float d = Math.Clamp(MathF.Sqrt(z * z + y * y), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-4f);
        float inner = MathF.Acos(Math.Clamp((l1 * l1 + l2 * l2 - d * d) / (2f * l1 * l2), -1f, 1f));
        float toTarget = MathF.Atan2(-z, -y); // backward from straight down
        float atHip = MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f));
        hip = (toTarget - atHip) * MathUtil.Rad2Deg;
        knee = (MathF.PI - inner) * MathUtil.Rad2Deg;
    }

    // Rises and falls between a run's two stances (0 at touchdown and lift-off, 1 at the top).
    private static float FlightArc(Gait g, float t)
    {
        float f = t % 0.5f;
        float len = 0.5f - g.Stance;
        if (len <= 0f || f < g.Stance) return 0f;
        return MathF.Sin((f - g.Stance) / len * MathF.PI);
    }

    /// <summary>The close-up lunge: shoulders thrown forward, long arms reaching out, the head
    /// cocked and shaking.</summary>
    public static void PoseScare(FigureBody b, float t, FigurePose p)
    {
        float shake = MathF.Sin(t * MathF.Tau * 7f) * 0.6f + MathF.Sin(t * MathF.Tau * 13f) * 0.4f;
        float reach = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
        p.HipsHeight = StandingHips(b) - 0.06f;
        float hip = HipAngleFor(b, 0f, out _);
        p.LegL = hip - 25f; p.LegR = hip + 10f;
        p.KneeL = b.StanceKnee + 30f; p.KneeR = b.StanceKnee + 20f;
        p.FootL = -(p.LegL + p.KneeL); p.FootR = -(p.LegR + p.KneeR);
        p.SpinePitch = 18f + 4f * reach;
        p.SpineRoll = 3f * shake;
        p.ArmL = -105f - 15f * reach + 6f * shake;
        p.ArmR = -95f - 20f * reach - 6f * shake;
        p.ElbowL = -25f + 20f * reach;
        p.ElbowR = -35f + 25f * reach;
        p.HeadPitch = -12f + 5f * shake;
        p.HeadYaw = 6f * shake;
        p.HeadRoll = 24f + 8f * shake;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Pulse(float t, float at, float width)
    {
        float d = MathF.Abs(t - at) / width;
        return d >= 1f ? 0f : 1f - d * d;
    }
}
