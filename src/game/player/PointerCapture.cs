/// <summary>For rooms without a level script that locks the pointer: a click on the 3D view
/// (not on a widget) captures the mouse for looking, Escape lets it go. Phones have no pointer
/// to capture, so it does nothing there.</summary>
public sealed class PointerCapture : Component
{
    public Key releaseKey = Key.Escape;

    protected override void OnFrame()
    {
        if (World.Device.IsMobile) return;
        var input = World.Input;
        if (input.PointerLocked)
        {
            if (input.WasPressed(releaseKey))
            {
                input.PointerLocked = false;
                input.PointerVisible = true;
            }
        }
        else if (input.WasPressed(PointerButton.Left) && !World.Ui.IsPointerOverUi)
        {
            input.PointerLocked = true;
            input.PointerVisible = false;
        }
    }
}
