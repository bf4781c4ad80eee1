/// <summary>Shows the on-screen controls on a phone, or as soon as a finger touches the screen;
/// until then the panel stays hidden so the mouse can take the view.</summary>
public sealed class TouchControls : Component
{
    /// <summary>The object holding every widget; hidden while the controls are not wanted.</summary>
    public SceneObject? panel;

    public bool IsShown => panel != null && panel.ActiveSelf;

    protected override void OnCreated()
    {
        panel?.SetActive(World.Device.IsMobile);
    }

    protected override void OnFrame()
    {
        if (panel == null || panel.ActiveSelf) return;
        if (World.Device.IsMobile || World.Input.TouchCount > 0) panel.SetActive(true);
    }
}
