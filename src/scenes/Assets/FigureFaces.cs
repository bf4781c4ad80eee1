namespace Mina.Scenes.Assets;

/// <summary>The faces that fill the screen at a catch or a strike. Each is life size and lit by a
/// small light of its own, so it reads in any darkness; hang it inactive in front of the camera
/// (about half a metre ahead) and switch it on. It starts in "Scare" (lunging and shaking) as soon
/// as it is active; "Idle" holds it still.</summary>
public static class FigureFaces
{
    public const string FacePath = "Face";
    public const string JawPath = "Face/Jaw";
    public const string MawPath = "Face/Maw";

    /// <summary>The miner's face under the cracked helmet: sunken sockets with two dull points of
    /// light, a jaw hanging open on broken teeth.</summary>
    public static SceneObject Miner(SceneObject parent, string name, Vector3 localPosition)
    {
        var root = parent.Child(name, localPosition).Rotated(0, 180, 0);
        var face = root.Child("Face");
        var skin = SceneKit.Lit(ProceduralTextures.Rock, new Vector2(0.7f, 0.7f), new Vector4(0.36f, 0.37f, 0.31f, 1));
        var dark = SceneKit.Plain(new Vector4(0.01f, 0.01f, 0.01f, 1));
        var hollow = SceneKit.Plain(new Vector4(0.07f, 0.075f, 0.06f, 1));
        var bone = SceneKit.Plain(new Vector4(0.42f, 0.36f, 0.22f, 1));
        // Long and gaunt: the cheeks fallen in, the sockets deep, two dull points far inside them.
        var head = SceneKit.Shape(face, "Skull", Mesh.Sphere, new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.29f, 0.23f), skin);
        foreach (float x in new[] { -0.3f, 0.3f })
            SceneKit.Shape(head, "Cheek", Mesh.Sphere, new Vector3(x * 0.9f, -0.12f, 0.33f), new Vector3(0.16f, 0.26f, 0.14f), hollow);
        SceneKit.Shape(head, "Brow", Mesh.Sphere, new Vector3(0, 0.1f, 0.36f), new Vector3(0.8f, 0.14f, 0.3f), skin);
        foreach (float x in new[] { -0.19f, 0.19f })
        {
            var socket = SceneKit.Shape(head, "Socket", Mesh.Sphere, new Vector3(x, 0.0f, 0.37f), new Vector3(0.27f, 0.2f, 0.22f), dark);
            SceneKit.Shape(socket, "Eye", Mesh.Sphere, new Vector3(0, -0.05f, 0.3f), new Vector3(0.12f, 0.1f, 0.1f), SceneKit.Glow(new Vector4(0.85f, 0.78f, 0.5f, 1)));
        }
        foreach (float x in new[] { -0.045f, 0.045f })
            SceneKit.Shape(head, "Nostril", Mesh.Sphere, new Vector3(x, -0.15f, 0.47f), new Vector3(0.06f, 0.05f, 0.05f), dark);
        SceneKit.Shape(head, "Mouth", Mesh.Sphere, new Vector3(0, -0.32f, 0.33f), new Vector3(0.36f, 0.24f, 0.2f), dark);
        for (int i = 0; i < 7; i++)
        {
            if (i == 2 || i == 5) continue; // gaps where teeth are gone
            SceneKit.Box(head, "Tooth", new Vector3(-0.14f + 0.047f * i, -0.25f - 0.01f * (i % 2), 0.43f), new Vector3(0.032f, 0.05f + 0.02f * (i % 3), 0.03f), bone).Rotated(0, 0, (i % 3 - 1) * 8f);
        }
        // The jaw hinges below the ears and drops in the scare.
        var jaw = face.Child("Jaw", new Vector3(0, -0.04f, -0.02f));
        var chin = SceneKit.Shape(jaw, "Chin", Mesh.Sphere, new Vector3(0, -0.055f, 0.045f), new Vector3(0.165f, 0.085f, 0.17f), skin);
        for (int i = 0; i < 5; i++)
            SceneKit.Box(chin, "Tooth", new Vector3(-0.26f + 0.13f * i, 0.3f, 0.4f), new Vector3(0.09f, 0.22f, 0.09f), bone).Rotated(0, 0, (i % 2) * 10f - 5f);
        Figures.Helmet(head, broken: true);
        // Lit from below and a little to the side, as if by the player's own lantern.
        root.Child("Face Light", new Vector3(0.1f, -0.25f, 0.45f))
            .With<Light>(l => { l.Color = new Vector4(1f, 0.62f, 0.38f, 1); l.Intensity = 2.2f; l.Range = 1.6f; })
            .With<FlickeringLight>(f => { f.baseIntensity = 2.2f; f.waver = 0.3f; f.seed = 31; });
        root.With<Animator>(a => a.Controller = Controller(name, jawOpen: 32f, maw: false));
        return root;
    }

    /// <summary>The watcher's face: a long, smooth, pale head with only shallow hollows where eyes
    /// should be; at the strike a black slit opens down the middle of it.</summary>
    public static SceneObject Watcher(SceneObject parent, string name, Vector3 localPosition)
    {
        var root = parent.Child(name, localPosition).Rotated(0, 180, 0);
        var face = root.Child("Face");
        var pale = SceneKit.Plain(new Vector4(0.52f, 0.52f, 0.5f, 1));
        var hollow = SceneKit.Plain(new Vector4(0.16f, 0.16f, 0.16f, 1));
        var head = SceneKit.Shape(face, "Skull", Mesh.Sphere, new Vector3(0, 0.05f, 0), new Vector3(0.22f, 0.36f, 0.24f), pale);
        foreach (float x in new[] { -0.2f, 0.2f })
            SceneKit.Shape(head, "Hollow", Mesh.Sphere, new Vector3(x, 0.1f, 0.43f), new Vector3(0.22f, 0.09f, 0.08f), hollow);
        // Closed at rest (no height); the scare opens it.
        var maw = face.Child("Maw", new Vector3(0, -0.02f, 0.115f)).Scaled(1, 0.01f, 1);
        SceneKit.Shape(maw, "Slit", Mesh.Sphere, Vector3.Zero, new Vector3(0.04f, 0.19f, 0.03f), SceneKit.Plain(new Vector4(0, 0, 0, 1)));
        root.Child("Face Light", new Vector3(-0.05f, -0.35f, 0.5f))
            .With<Light>(l => { l.Color = new Vector4(0.6f, 0.7f, 0.9f, 1); l.Intensity = 1.2f; l.Range = 1.6f; });
        root.With<Animator>(a => a.Controller = Controller(name, jawOpen: 0f, maw: true));
        return root;
    }

    private static AnimatorController Controller(string name, float jawOpen, bool maw)
    {
        var c = new AnimatorController(name + " Face");
        c.AddState(Figures.Scare, new AnimationClip(Figures.Scare, 1.2f, true, (t, _, target) =>
        {
            // A lunge in the first fifth, then it hangs there shaking.
            float lunge = MathUtil.Clamp01(t * 5f);
            lunge = 1f - (1f - lunge) * (1f - lunge);
            float shake = MathF.Sin(t * MathF.Tau * 11f) * 0.6f + MathF.Sin(t * MathF.Tau * 23f + 1f) * 0.4f;
            target.Position(FacePath, new Vector3(0.006f * shake, 0.004f * shake, -0.25f * (1f - lunge)));
            target.Euler(FacePath, new Vector3(-6f + 3f * shake, 4f * shake, 14f + 5f * shake));
            if (jawOpen > 0f) target.Euler(JawPath, new Vector3(jawOpen * lunge + 4f * shake, 0, 0));
            if (maw) target.Scale(MawPath, new Vector3(1f + 0.2f * shake, 0.01f + lunge, 1f));
        }));
        c.AddState(Figures.Idle, new AnimationClip(Figures.Idle, 3f, true, (t, _, target) =>
        {
            target.Position(FacePath, Vector3.Zero);
            target.Euler(FacePath, new Vector3(2f * MathF.Sin(t * MathF.Tau), 0, 3f * MathF.Sin(t * MathF.Tau * 0.5f)));
            if (jawOpen > 0f) target.Euler(JawPath, new Vector3(4f, 0, 0));
            if (maw) target.Scale(MawPath, new Vector3(1f, 0.01f, 1f));
        }));
        return c;
    }
}
