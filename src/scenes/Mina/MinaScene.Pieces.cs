using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The pieces the mine is made of again and again: volumes with their prompts, objectives and typed
// lines, lamps, doors in their bulkheads, locked doors and hiding places.
public static partial class MinaScene
{
    private static readonly Vector4 Ink = new(0.93f, 0.9f, 0.84f, 1);
    private static readonly Vector4 Amber = new(0.95f, 0.78f, 0.45f, 1);
    private static readonly Vector4 Alarm = new(0.95f, 0.55f, 0.4f, 1);

    /// <summary>The on-screen button that leaves a hiding place.</summary>
    public const string ExitButtonName = "Salir del escondite";

    /// <summary>The scene being built and the player's pieces every beat wires to.</summary>
    private sealed class Kit
    {
        public World W { get; }
        public PlayerRig.Parts Player { get; }
        public Image Fade { get; }
        /// <summary>Where things held before the eyes hang: a little right of and below the view.</summary>
        public SceneObject Hand { get; }
        private readonly SceneObject _lines;

        public Kit(World w, PlayerRig.Parts player, Image fade)
        {
            W = w; Player = player; Fade = fade;
            Hand = player.Camera.Object.Child("Mano", new Vector3(0.3f, -0.26f, 0.5f));
            _lines = w.Canvas("Dialogos", sortOrder: 22);
            _lines.GetComponent<Canvas>()!.ReceivesPointer = false;
        }

        /// <summary>A group at the origin, so what is built under it keeps world positions.</summary>
        public SceneObject Group(string name, SceneObject? parent = null) =>
            parent == null ? W.Object(name) : parent.Child(name);

        /// <summary>An object under <paramref name="parent"/> standing at a world position.</summary>
        public SceneObject Place(SceneObject parent, string name, Vector3 world, float yaw = 0f)
        {
            var o = parent.Child(name);
            o.Node.Position = world;
            if (yaw != 0f) o.Node.Rotation = MathUtil.Euler(0, yaw, 0);
            return o;
        }

        /// <summary>A box trigger volume centred on a world point.</summary>
        public SceneObject Volume(SceneObject parent, string name, Vector3 world, Vector3 size)
        {
            var o = Place(parent, name, world);
            o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
            return o;
        }

        public TextLabel Prompt(string text = LevelKit.DefaultPromptText) => LevelKit.Prompt(W, text);

        /// <summary>Where the player lands after a move: the body's middle over the floor point, facing <paramref name="yaw"/>.</summary>
        public SceneObject Landing(SceneObject parent, string name, Vector3 floor, float yaw) =>
            Place(parent, name, floor + new Vector3(0, PlayerRig.BodyHeight * 0.5f, 0), yaw);

        /// <summary>An objective in the corner, on a canvas of its own under <paramref name="owner"/>: whatever
        /// switches the owner off (the thing picked up, the volume that removes itself) takes it away.
        /// Returns the canvas, the object to show.</summary>
        public SceneObject Objective(SceneObject? owner, string text, bool shown = false, bool alert = false)
        {
            var canvas = W.Canvas("Objetivo: " + text, sortOrder: alert ? 8 : 6, parent: owner?.Node);
            canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
            if (alert)
                canvas.Label("Texto", text, UiAnchor.Top, new Vector2(0, -70), new Vector2(1000, 44), fontSize: 30,
                    alignment: TextAlignment.MiddleCenter, color: Alarm);
            else
                canvas.Label("Texto", "Objetivo: " + text, UiAnchor.TopLeft, new Vector2(26, -22), new Vector2(820, 34), fontSize: 21, color: Amber);
            if (!shown) canvas.SetActive(false);
            return canvas;
        }

        /// <summary>A line the player thinks aloud, typed letter by letter once its object is switched on.</summary>
        public SceneObject Line(string text, float delay = 0.3f, float hold = 3f)
        {
            var o = _lines.Label("Linea: " + text, "", UiAnchor.Bottom, new Vector2(0, 205), new Vector2(1100, 44), fontSize: 26,
                alignment: TextAlignment.MiddleCenter, color: Ink);
            var source = o.AddComponent(new AudioSource { PlayOnCreated = false, Volume = 0.35f });
            o.With<DialogoBrisendal>(d =>
            {
                d.textoDialogo = o.GetComponent<TextLabel>();
                d.audioSource = source;
                d.sonidoLetra = Sounds.TypingBlip;
                d.textoPredefinido = text;
                d.tiempoInicialDeRetraso = delay;
                d.tiempoTotal = MathF.Max(0.8f, text.Length * 0.045f);
                d.tiempoMostrarTexto = hold;
            });
            o.SetActive(false);
            return o;
        }

        /// <summary>A line that shows while the player stands at a spot, every time they come (a locked door).</summary>
        public SceneObject Notice(SceneObject parent, string name, Vector3 world, Vector3 size, string text)
        {
            var canvas = W.Canvas("Aviso: " + text, sortOrder: 22);
            canvas.GetComponent<Canvas>()!.ReceivesPointer = false;
            var label = canvas.Label("Texto", text, UiAnchor.Bottom, new Vector2(0, 205), new Vector2(1000, 44), fontSize: 26,
                alignment: TextAlignment.MiddleCenter, color: Ink);
            // Hidden from the start: a volume that is switched off before its first frame never hides it.
            label.SetActive(false);
            var volume = Volume(parent, name, world, size);
            volume.With<dialoguekey>(d => d.dialogo = label);
            // Gone again when they step away, so the next try shows it afresh.
            volume.With<ZoneToggle>(z => z.target = label);
            return volume;
        }

        public AudioSource Sound(SceneObject on, AudioClip clip, bool loop = false, float volume = 1f, float spatial = 0.8f, float maxDistance = 25f) =>
            on.AddComponent(new AudioSource { Clip = clip, PlayOnCreated = false, Loop = loop, Volume = volume, SpatialBlend = spatial, MinDistance = 1.5f, MaxDistance = maxDistance });

        /// <summary>One of the mine's old lamps, flickering; tagged for the lamp manager, which keeps only the near ones burning.</summary>
        public Light Lamp(SceneObject parent, string name, Vector3 world, int seed, float intensity = 2.8f, float range = 8f, float dropouts = 0.1f)
        {
            var light = MineKit.Lamp(W, name, world, seed, intensity, range);
            light.Object.Node.Parent!.SetParent(parent.Node);
            light.GetComponent<FlickeringLight>()!.dropoutsPerSecond = dropouts;
            return light;
        }

        /// <summary>A wall of planks across a gallery with a doorway in it, so a door fills the rock's
        /// ragged opening. Faces +z before the turn.</summary>
        public void Bulkhead(SceneObject parent, string name, Vector3 floor, float yaw, float width, float height, float doorWidth, float doorHeight)
        {
            var wall = Place(parent, name, floor, yaw);
            var planks = SceneKit.Lit(ProceduralTextures.WoodPlanks, new Vector2(1.5f, 1f), new Vector4(0.32f, 0.25f, 0.19f, 1));
            float side = (width - doorWidth) * 0.5f - 0.2f;
            foreach (float s in new[] { -1f, 1f })
                SceneKit.Box(wall, "Tablas", new Vector3(s * (doorWidth * 0.5f + 0.2f + side * 0.5f), height * 0.5f, -0.05f), new Vector3(side, height, 0.12f), planks)
                    .AddComponent(new BoxCollider());
            SceneKit.Box(wall, "Dintel", new Vector3(0, (doorHeight + 0.24f + height) * 0.5f, -0.05f), new Vector3(doorWidth + 0.4f, height - doorHeight - 0.24f, 0.12f), planks)
                .AddComponent(new BoxCollider());
        }

        /// <summary>A hiding place: inside it the view looks out through the gaps and "Pulsa E para salir"
        /// shows; walking up to it offers to hide.</summary>
        public SceneObject Hideout(SceneObject prop, SceneNode eye, Vector3 zoneWorld, Vector3 zoneSize)
        {
            var inside = eye.Object;
            inside.Name = "Escondite: " + prop.Name;
            inside.AddComponent(new Camera { FieldOfView = 66, Near = 0.02f, Far = 60f, ClearColor = new Vector4(0, 0, 0, 1) });
            inside.AddComponent(new AudioListener());
            var exitCanvas = W.Canvas("Salir: " + prop.Name, sortOrder: 35);
            exitCanvas.Label("Texto", "Pulsa E para salir", UiAnchor.Bottom, new Vector2(0, 120), new Vector2(600, 40), fontSize: 24,
                alignment: TextAlignment.MiddleCenter, color: Ink with { W = 0.85f });
            // The action button goes with the prompt when hiding, so a finger needs a way out of its own.
            exitCanvas.Button(ExitButtonName, "Salir", UiAnchor.BottomRight, new Vector2(-190, 190), new Vector2(150, 60), out var leave, fontSize: 22);
            exitCanvas.SetActive(false);
            inside.With<Exit>(out var exit, e => { e.camhide = inside; e.player = Player.Player; e.exitCanvas = exitCanvas; });
            leave.OnClick.AddSceneListener(exit.SalirDelEscondite);
            inside.SetActive(false);
            Volume(prop, "Zona para esconderse", zoneWorld, zoneSize)
                .With<hide>(h => { h.Player = Player.Player; h.camhide = inside; h.exitCanvas = exitCanvas; h.interactText = Prompt("E para esconderte"); });
            return inside;
        }
    }
}
