using Mina.Platform.Landscape;
using Mina.Scenes.Assets;

namespace Mina.Scenes;

// The mine's rock: every gallery, room and shaft of the level as one network. Places where the
// player is moved (a door, a ladder, a crawl) are two dead ends with rock between them.
public static partial class MinaScene
{
    // ------------------------------------------------------------ where things are (world metres)

    /// <summary>Where the player stands in the yard when Jugar is pressed.</summary>
    public static readonly Vector3 YardStart = new(0, 0, -27);
    /// <summary>The table by the shed with the lantern on it.</summary>
    public static readonly Vector3 LanternTable = new(-5.2f, 0, -14f);
    /// <summary>The boarded gate in the hill's foot.</summary>
    public static readonly Vector3 Gate = new(0, 0, -3.6f);
    /// <summary>Just inside the gate (the body's middle).</summary>
    public static readonly Vector3 GalleryArrival = new(0, 1, 10);
    public static readonly Vector3 OfficeFloor = new(-12, 0, 62);
    public static readonly Vector3 IronDoorAt = new(10, 0, 117);
    public static readonly Vector3 FuseBoxAt = new(6.3f, -2.5f, 147.5f);
    public static readonly Vector3 LeverAt = new(12.4f, -4, 151.2f);
    public static readonly Vector3 GateAt = new(10, -4, 156);
    public static readonly Vector3 StoreLadder = new(-1.4f, -4, 168f);
    /// <summary>Under the ledge, where the ladder is set.</summary>
    public static readonly Vector3 UnderLedge = new(10, -4, 169.6f);
    /// <summary>On the ledge, after the climb (the body's middle).</summary>
    public static readonly Vector3 LedgeTop = new(10, 0, 174f);
    public const float LoopFloor = -1f;
    public static readonly Vector2 LoopMin = new(-4, 186), LoopMax = new(24, 214);
    public static readonly Vector3 NearDoorAt = new(10, -1, 226.4f);
    public static readonly Vector3 AnteroomArrival = new(10, 0, 231.2f);
    public static readonly Vector3 PumpDoorAt = new(10, -1, 238.7f);
    public const float ChamberFloor = -6f;
    public static readonly Vector3 ChamberCentre = new(10, ChamberFloor, 248);
    public static readonly Vector3 ChamberStart = new(10, ChamberFloor + 1, 244.6f);
    public static readonly Vector3 ChamberKey = new(5.6f, ChamberFloor, 249.5f);
    public static readonly Vector3 ChamberLadder = new(14.6f, ChamberFloor, 246.2f);
    public static readonly Vector3 ShaftFoot = new(13.4f, ChamberFloor, 250.6f);
    public const float AditFloor = 1f;
    public static readonly Vector3 AditArrival = new(13.4f, AditFloor + 1, 253.8f);
    public static readonly Vector3 KeyDoorAt = new(13.4f, AditFloor, 262.7f);
    public static readonly Vector3 OtherSideArrival = new(13.4f, AditFloor + 1, 267.6f);
    public static readonly Vector3 CrawlHole = new(2.2f, AditFloor, 276f);
    public static readonly Vector3 CrawlArrival = new(-3.2f, AditFloor + 1, 276f);
    public static readonly Vector3 LastDoorAt = new(-18, AditFloor, 312.5f);
    public static readonly Vector3 OutArrival = new(-18, AditFloor + 1, 317.5f);
    public static readonly Vector3 MineExit = new(-14.5f, AditFloor, 339f);

    /// <summary>The mine's rock is made on a worker while the rest builds. Behind the title it joins
    /// when Jugar is pressed (or the moment anything reaches into it before); a start at a place needs
    /// it at once, so it joins as the build ends.</summary>
    private static RockTunnel BuildNetwork(World w, bool title) =>
        MineKit.Tunnel(w, "Mina", Network, title ? RockJoin.WhenAsked : RockJoin.WhenBuilt);

    /// <summary>Work the scene's first frame waits for, started before there is a world (while the
    /// window opens): the physics simulation, the rock and the title's sounds. The scene takes them
    /// over; nothing it does depends on whether they were started early.</summary>
    public static void StartAhead()
    {
        PhysicsWorld.MakeAhead();
        RockTunnel.MakeAhead(Network, "Mina");
        NoteView.MakeAhead();
        _ = Sounds.TitleIntro;
        _ = Sounds.ForestNight;
        _ = Sounds.CaveAmbience;
    }

    /// <summary>The one network every build of the mine shares; nothing changes it once made.</summary>
    // Made on first use: the points it names are fields of the other files of this class.
    private static TunnelNetwork Network => _network ??= MakeNetwork();
    private static TunnelNetwork? _network;

    private static TunnelNetwork MakeNetwork()
    {
        var net = new TunnelNetwork { seed = 14, cellSize = 0.4f, roughness = 0.3f, roughnessScale = 0.55f, textureSize = 2.4f, chunkSize = 16f };
        void G(string name, TunnelFloor floor, float timbers, float width, float height, params Vector3[] points)
        {
            var g = new Gallery { name = name, floor = floor, timberSpacing = timbers };
            foreach (var p in points) g.Add(p, width, height);
            net.galleries.Add(g);
        }

        // Upper level: in from the gate, the haulage and the foreman's office.
        G("Primera galeria", TunnelFloor.Gravel, 2.4f, 2.6f, 2.7f, new(0, 0, 8), new(0, 0, 20), new(2, 0, 34));
        G("Galeria de los susurros", TunnelFloor.Gravel, 0f, 1.9f, 2.3f, new(0, 0, 16), new(-9, 0, 19.5f));
        G("Galeria de arrastre", TunnelFloor.Rails, 3.2f, 3.2f, 3.1f, new(2, 0, 34), new(2, 0, 62), new(10, 0, 90), new(10, 0, 118.5f));
        G("Paso de la oficina", TunnelFloor.Planks, 2.2f, 2.2f, 2.5f, new(2, 0, 62), new(-8.5f, 0, 62));
        net.rooms.Add(new RockRoom { name = "Oficina del capataz", floorCenter = OfficeFloor, size = new Vector3(6f, 3.1f, 6f) });

        // Through the iron door, down to the machine room, the gate and the ledge.
        G("Rampa", TunnelFloor.Gravel, 3f, 2.6f, 2.8f, new(10, 0, 118.5f), new(10, -4, 138), new(10, -4, 144));
        net.rooms.Add(new RockRoom { name = "Sala de maquinas", floorCenter = new Vector3(10, -4, 148), size = new Vector3(8f, 3.4f, 8f) });
        G("Galeria de la reja", TunnelFloor.Gravel, 2.8f, 2.6f, 2.8f, new(10, -4, 151.5f), new(10, -4, 164.5f));
        net.rooms.Add(new RockRoom { name = "Pozo de la repisa", floorCenter = new Vector3(10, -4, 168), size = new Vector3(7f, 7f, 7f) });
        G("Paso del almacen", TunnelFloor.Gravel, 0f, 2.2f, 2.4f, new(8, -4, 168), new(1.5f, -4, 168));
        net.rooms.Add(new RockRoom { name = "Almacen", floorCenter = new Vector3(-0.5f, -4, 168), size = new Vector3(4f, 2.8f, 4f) });
        // Three metres up the room's far wall.
        G("Galeria de la repisa", TunnelFloor.Gravel, 2.6f, 2.4f, 2.6f, new(10, LoopFloor, 171.2f), new(10, LoopFloor, 186));

        // The enemy's round: a ring of galleries with a cross-cut, three alcoves to hide in and the way on.
        float y = LoopFloor;
        G("Ronda sur", TunnelFloor.Gravel, 3f, 2.6f, 2.7f, new(LoopMin.X, y, LoopMin.Y), new(LoopMax.X, y, LoopMin.Y));
        G("Ronda este", TunnelFloor.Rails, 3f, 2.6f, 2.7f, new(LoopMax.X, y, LoopMin.Y), new(LoopMax.X, y, LoopMax.Y));
        G("Ronda norte", TunnelFloor.Gravel, 3f, 2.6f, 2.7f, new(LoopMax.X, y, LoopMax.Y), new(LoopMin.X, y, LoopMax.Y));
        G("Ronda oeste", TunnelFloor.Gravel, 3f, 2.6f, 2.7f, new(LoopMin.X, y, LoopMax.Y), new(LoopMin.X, y, LoopMin.Y));
        G("Crucero", TunnelFloor.Gravel, 3f, 2.4f, 2.6f, new(LoopMin.X, y, 200), new(LoopMax.X, y, 200));
        G("Nicho del casillero", TunnelFloor.Gravel, 0f, 1.7f, 2.4f, new(17, y, LoopMin.Y), new(17, y, 182.6f));
        G("Nicho de la vagoneta", TunnelFloor.Rails, 0f, 2.1f, 2.4f, new(LoopMin.X, y, 207), new(-8.2f, y, 207));
        G("Nicho del este", TunnelFloor.Gravel, 0f, 1.7f, 2.4f, new(LoopMax.X, y, 193), new(27.6f, y, 193));
        G("Galeria de las puertas", TunnelFloor.Planks, 2.6f, 2.4f, 2.6f, new(10, y, LoopMax.Y), new(10, y, 226));

        // Behind the near door: the anteroom and the pump-room door, the chamber below, its shaft up to the adit.
        G("Antesala", TunnelFloor.Planks, 2.6f, 2.4f, 2.6f, new(10, y, 230), new(10, y, 238));
        net.rooms.Add(new RockRoom { name = "Camara inundada", floorCenter = ChamberCentre, size = new Vector3(12f, 5f, 10f) });
        net.shafts.Add(new RockShaft { name = "Pozo de la camara", floorCenter = ShaftFoot, radius = 1.1f, length = 8f, up = true });
        G("Socavon alto", TunnelFloor.Gravel, 2.6f, 2.4f, 2.6f, new(ShaftFoot.X, AditFloor, ShaftFoot.Z), new(ShaftFoot.X, AditFloor, 262));

        // Past the key door: the way to the crawl, the gallery that changes, the last door and the way out.
        G("Galeria del otro lado", TunnelFloor.Gravel, 2.8f, 2.4f, 2.6f, new(13.4f, AditFloor, 266.6f), new(13.4f, AditFloor, 276), new(3.2f, AditFloor, 276));
        G("Galeria cambiada", TunnelFloor.Rails, 3f, 2.6f, 2.7f, new(-2f, AditFloor, 276), new(-18, AditFloor, 276), new(-18, AditFloor, 300), new(-18, AditFloor, 311.5f));
        G("Socavon de salida", TunnelFloor.Gravel, 2.6f, 2.6f, 2.8f, new(-18, AditFloor, 316.5f), new(-18, AditFloor, 330), new(-14.5f, AditFloor, 340));

        return net;
    }
}
