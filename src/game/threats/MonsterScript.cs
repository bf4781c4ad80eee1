using System.Numerics;

/// <summary>The watcher in the trees: looked at from near enough, it strikes.</summary>
public class MonsterScript : Component
{
    private static readonly Vector4 StrikeRed = new(1f, 0f, 0f, 1f);

    public SceneObject? Player;
    public SceneObject? NewSceneScreamer;
    public float detectionRange = 10f;
    public float fieldOfViewAngle = 30f;
    public SceneNode? playerCamera;
    public SceneObject? objectToAffect;

    protected override void OnFrame()
    {
        if (Sight.Gone(playerCamera) || Sight.Gone(objectToAffect) || Sight.Gone(Player) || Sight.Gone(NewSceneScreamer))
        {
            Log.Error("Faltan asignaciones en el Inspector.");
            return;
        }
        var d = objectToAffect!.Node.Position - playerCamera!.Position;
        float angle = Sight.Angle(d, playerCamera.Forward);
        // No wall stops it: being looked at is enough.
        if (angle <= fieldOfViewAngle && d.Length() <= detectionRange) Strike();
    }

    private void Strike()
    {
        Player!.SetActive(false);
        NewSceneScreamer!.SetActive(true);
        // A figure built of parts has its renderers below it; all of them turn.
        var own = objectToAffect!.GetComponent<Renderer>();
        if (own != null) Redden(own);
        else foreach (var r in objectToAffect.GetComponentsInChildren<Renderer>(true)) Redden(r);
        Log.Info("¡Estás mirando el objeto!");
    }

    private static void Redden(Renderer r)
    {
        if (r.Material != null) r.Material.Color = StrikeRed;
    }
}
