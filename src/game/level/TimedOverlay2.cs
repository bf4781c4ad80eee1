/// <summary>Shows an overlay for a while and meanwhile hides the listed objects, makes them
/// unclickable and non-solid; they stay active throughout.</summary>
public class TimedOverlay2 : Component
{
    public float duration = 5f;
    public SceneObject? overlayObject;
    public List<SceneObject?> affectedObjects = new();

    protected override void OnFirstFrame()
    {
        if (overlayObject == null)
        {
            Log.Error("Por favor, asigna el 'Overlay Object' en el inspector.");
            return;
        }
        StartRoutine(ExecuteTimedSwitch());
    }

    private IEnumerator<Wait> ExecuteTimedSwitch()
    {
        overlayObject!.SetActive(true);
        ToggleObjectsState(false);
        yield return Wait.Seconds(duration);
        overlayObject!.SetActive(false);
        ToggleObjectsState(true);
    }

    private void ToggleObjectsState(bool state)
    {
        foreach (var o in affectedObjects ?? new List<SceneObject?>())
        {
            if (o == null || o.IsDestroyed) continue;
            // Kind by kind: what is drawn, then what is clicked, then what is solid.
            Switch<Renderer>(o, state);
            Switch<Canvas>(o, state);
            Switch<Graphic>(o, state);
            Switch<Collider>(o, state);
            Switch<CanvasPointerInput>(o, state);
        }
    }

    private static void Switch<T>(SceneObject o, bool state) where T : Component
    {
        foreach (var c in o.GetComponentsInChildren<T>()) c.Enabled = state;
    }
}
