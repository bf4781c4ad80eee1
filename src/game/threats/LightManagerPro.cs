using System.Numerics;

/// <summary>Keeps only the tunnel lamps near the player burning, so a long tunnel costs a few lights.</summary>
public class LightManagerPro : Component
{
    private const string LampTag = "LuzTunel";

    public SceneNode? jugador;
    public float distanciaActivacion = 15f;
    private readonly List<Light> lucesDelTunel = new();

    protected override void OnCreated()
    {
        // Found once: lamps that appear later are not managed.
        foreach (var light in World.FindComponents<Light>())
            if (light.Type == LightType.Point && light.Object.CompareTag(LampTag)) lucesDelTunel.Add(light);
        Log.Info("Sistema de optimización: Se encontraron " + lucesDelTunel.Count + " luces.");
    }

    protected override void OnFirstFrame()
    {
        if (jugador == null) jugador = World.FindWithTag(Interaction.PlayerTag)?.Node;
    }

    protected override void OnFrame()
    {
        if (Sight.Gone(jugador)) return;
        var at = jugador!.Position;
        for (int i = 0; i < lucesDelTunel.Count; i++)
        {
            var light = lucesDelTunel[i];
            if (light.IsDestroyed) continue;
            light.Enabled = Vector3.Distance(light.Node.Position, at) < distanciaActivacion;
        }
    }
}
