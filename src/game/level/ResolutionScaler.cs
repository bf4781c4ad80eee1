/// <summary>Renders the 3D image at a fraction of the screen's size. On a phone it sets the render
/// resolution from the screen, full screen; on a desktop the 3D image follows the window times the
/// scale, and a windowed game stays windowed.</summary>
public class ResolutionScaler : Component
{
    public float renderScale = 0.8f;

    protected override void OnFirstFrame()
    {
        var d = World.Display;
        if (!float.IsFinite(renderScale) || renderScale <= 0f)
        {
            Log.Warning($"ResolutionScaler on '{Name}': render scale {renderScale} must be above 0; the 3D image keeps its size");
            return;
        }
        if (World.Device.IsMobile)
            d.SetRenderResolution(Display.Scaled(d.MonitorWidth, renderScale), Display.Scaled(d.MonitorHeight, renderScale), true);
        else
            d.SetRenderScale(renderScale);
    }
}
