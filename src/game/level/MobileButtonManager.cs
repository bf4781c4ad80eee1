/// <summary>Shows and hides the on-screen action button. One per scene; the one created last is
/// the one every interactable talks to.</summary>
public class MobileButtonManager : Component
{
    public SceneObject? actionButton;

    // One per world, as with the ad service, so tests can run worlds side by side.
    private static MobileButtonManager? instance => World.Current?.One<MobileButtonManager>();

    // The state line is logged on every call (a look-at test calls it every frame), so it is built
    // once per button name rather than each time.
    private string? _lineName, _lineShown, _lineHidden;

    /// <summary>The manager the button calls go to, while it lives.</summary>
    public static MobileButtonManager? Current => IsLive(instance) ? instance : null;

    protected override void OnCreated()
    {
        World.SetOne(this);
        if (actionButton != null) actionButton.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (World.One<MobileButtonManager>() == this) World.SetOne<MobileButtonManager>(null);
    }

    public static void SetButtonState(bool visible)
    {
        var manager = Current;
        if (manager == null)
        {
            World.Current?.Log.Error("¡ERROR! No hay un MobileButtonManager en la Escena 2. Pon el objeto en la jerarquía.");
            return;
        }
        manager.Apply(visible);
    }

    private void Apply(bool visible)
    {
        var button = actionButton;
        if (button == null || button.IsDestroyed)
        {
            Log.Error("¡ERROR! El MobileButtonManager existe, pero NO le has arrastrado el botón al slot del Inspector.");
            return;
        }
        button.SetActive(visible);
        if (!ReferenceEquals(_lineName, button.Name))
        {
            _lineName = button.Name;
            _lineShown = "Objeto " + button.Name + " cambiado a: True";
            _lineHidden = "Objeto " + button.Name + " cambiado a: False";
        }
        Log.Info(visible ? _lineShown! : _lineHidden!);
    }

    private static bool IsLive(MobileButtonManager? m) =>
        m != null && m.IsAttached && !m.IsDestroyed && !m.World.IsDisposed;
}
