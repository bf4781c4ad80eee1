using Mina.Scenes.Assets;

namespace Mina.Scenes;

/// <summary>The first-person player every level uses: a capsule body tagged "Player" that physics
/// moves, the head-bob joint and the camera above it, the crosshair and the sprint bar, and the
/// footstep source. Levels place it and set the controller's fields; nothing else is needed.</summary>
public static class PlayerRig
{
    public const string PlayerTag = "Player";
    public const float BodyHeight = 2f;
    public const float BodyRadius = 0.4f;
    /// <summary>Camera height above the body's centre (the feet are 1 m below it).</summary>
    public const float EyeOffset = 0.65f;

    /// <summary>The pieces of one rig, for levels that wire other components to them.</summary>
    public sealed class Parts
    {
        public required SceneObject Player { get; init; }
        public required FirstPersonController Controller { get; init; }
        public required Rigidbody Body { get; init; }
        public required CapsuleCollider Capsule { get; init; }
        public required SceneObject Joint { get; init; }
        public required Camera Camera { get; init; }
        public required Image Crosshair { get; init; }
        public required CanvasGroup SprintBarGroup { get; init; }
        public required Image SprintBarBackground { get; init; }
        public required Image SprintBarFill { get; init; }
        public required AudioSource Footsteps { get; init; }
    }

    /// <summary>Builds the player standing with its feet at <paramref name="feet"/>, facing
    /// <paramref name="yaw"/> degrees; <paramref name="configure"/> sets controller fields as a level would.</summary>
    public static Parts Create(World w, Vector3 feet, float yaw = 0f, Action<FirstPersonController>? configure = null)
    {
        var player = w.Object("Player", feet + new Vector3(0, BodyHeight * 0.5f, 0)).Tagged(PlayerTag).Rotated(0, yaw, 0);

        // No friction against anything: the controller sets the velocity itself, and a player
        // pressed against a wall must slide down it, not hang there.
        var body = new Rigidbody { Mass = 1f, FreezeRotation = true, Friction = 0f };
        player.AddComponent(body);
        var capsule = new CapsuleCollider { Radius = BodyRadius, Height = BodyHeight };
        player.AddComponent(capsule);
        var steps = new AudioSource { PlayOnCreated = false, SpatialBlend = 0f, Volume = 0.55f };
        player.AddComponent(steps);

        // Joint first: the controller takes the first image below it as the crosshair and the
        // first canvas group as the bar's, so the HUD keeps that order.
        var joint = player.Child("Head Bob Joint", new Vector3(0, EyeOffset, 0));
        var camObject = joint.Child("Player Camera").Tagged(Camera.MainCameraTag);
        var camera = new Camera { Near = 0.05f, Far = 120f, ClearColor = new Vector4(0, 0, 0, 1) };
        camObject.AddComponent(camera);
        camObject.AddComponent(new AudioListener());

        var hud = w.Canvas("HUD", sortOrder: 10, parent: player.Node);
        // The bar is sized in window pixels, so the canvas counts in pixels too.
        var canvas = hud.GetComponent<Canvas>()!;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ReceivesPointer = false;

        var cross = hud.UiChild("Crosshair", UiAnchor.Center, Vector2.Zero, new Vector2(22, 22));
        var crossImage = new Image { RaycastTarget = false };
        cross.AddComponent(crossImage);

        var bar = hud.UiChild("Sprint Bar", UiAnchor.Bottom, new Vector2(0, 36), new Vector2(384, 11));
        var group = new CanvasGroup { BlocksPointer = false };
        bar.AddComponent(group);
        var bg = bar.UiChild("Background", UiAnchor.Center, Vector2.Zero, new Vector2(384, 11));
        var bgImage = new Image { Color = new Vector4(0.2f, 0.18f, 0.15f, 0.6f), RaycastTarget = false };
        bg.AddComponent(bgImage);
        // Pivot on the left edge, so the fill shrinks toward it as stamina runs out.
        var fill = bg.UiChild("Fill", UiAnchor.Left, new Vector2(1, 0), new Vector2(382, 9));
        var fillImage = new Image { Color = new Vector4(0.78f, 0.62f, 0.36f, 0.9f), RaycastTarget = false };
        fill.AddComponent(fillImage);
        bg.SetActive(false);

        var controller = new FirstPersonController
        {
            playerCamera = camera,
            joint = joint.Node,
            crosshairImage = CrosshairTexture,
            crosshairColor = new Vector4(0.92f, 0.9f, 0.85f, 0.75f),
            sprintBarBG = bgImage,
            sprintBar = fillImage,
            footstepSource = steps,
            defaultFootsteps = [.. Sounds.GravelSteps],
            surfaces =
            [
                new FootstepSurface { tag = Surfaces.Gravel, clips = [.. Sounds.GravelSteps] },
                new FootstepSurface { tag = Surfaces.Wood, clips = [.. Sounds.WoodSteps] },
                new FootstepSurface { tag = Surfaces.Water, clips = [.. Sounds.WaterSteps] },
                new FootstepSurface { tag = Surfaces.Metal, clips = [.. Sounds.MetalSteps] },
            ],
        };
        configure?.Invoke(controller);
        player.AddComponent(controller);

        return new Parts
        {
            Player = player, Controller = controller, Body = body, Capsule = capsule, Joint = joint, Camera = camera,
            Crosshair = crossImage, SprintBarGroup = group, SprintBarBackground = bgImage, SprintBarFill = fillImage, Footsteps = steps,
        };
    }

    /// <summary>The ground tags the footsteps know.</summary>
    public static class Surfaces
    {
        public const string Gravel = "Gravel";
        public const string Wood = "Wood";
        public const string Water = "Water";
        public const string Metal = "Metal";
    }

    /// <summary>A thin ring with a dot: readable on dark stone without hiding what it points at.</summary>
    public static Texture CrosshairTexture { get; } = MakeCrosshair(32);

    private static Texture MakeCrosshair(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Soft edges: coverage falls off over one pixel.
                float ring = MathUtil.Clamp01(1f - MathF.Abs(d - size * 0.36f) / 1.2f);
                float dot = MathUtil.Clamp01(size * 0.08f + 0.5f - d);
                float a = MathF.Max(ring * 0.8f, dot);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Texture("crosshair", size, size) { Pixels = px, Repeat = false };
    }
}
