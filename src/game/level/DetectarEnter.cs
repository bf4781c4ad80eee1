/// <summary>The start menu: caps the frame rate, and its start button hands over to the player.</summary>
public class DetectarEnter : Component
{
    public SceneObject? menu;
    public SceneObject? Fps;

    protected override void OnCreated()
    {
        // Sync off, so the target frame rate is what paces the frames.
        World.Display.TargetFrameRate = 60;
        World.Display.VSyncCount = 0;
        Log.Info("FPS limitados a 60.");
    }

    /// <summary>Bound to the menu's start button.</summary>
    public void EmpezarJuego()
    {
        if (menu == null || Fps == null)
        {
            Log.Warning("Faltan referencias en el script DetectarEnter");
            return;
        }
        Interaction.ShowInterstitial();
        Fps.SetActive(true);
        menu.SetActive(false);
        Log.Info("Iniciando versión móvil y mostrando anuncio...");
    }
}
