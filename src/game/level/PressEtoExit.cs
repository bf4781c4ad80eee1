/// <summary>A note on the screen: the game stands still while it is shown, and the action button
/// (or the note's close button) puts it away.</summary>
public class PressEtoExit : Component
{
    public SceneObject? carta;
    public AudioSource? cartasound;
    public SceneObject? exitCanvas;

    // Whether this note holds the game still, so taking it away by other means lets the game go on.
    private bool _paused;

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 0f;
        _paused = true;
        exitCanvas?.SetActive(true);
        MobileButtonManager.SetButtonState(true);
    }

    protected override void OnFrame()
    {
        if (Interaction.ActionPressed(this)) CerrarNota();
    }

    /// <summary>Puts the note away; also bound to the note's close button.</summary>
    public void CerrarNota()
    {
        Time.TimeScale = 1f;
        _paused = false;
        carta?.SetActive(false);
        exitCanvas?.SetActive(false);
        MobileButtonManager.SetButtonState(false);
        cartasound?.Play();
        Enabled = false;
    }

    protected override void OnDisabled()
    {
        // A note hidden or destroyed without being closed must not leave the game frozen.
        if (_paused && IsAttached && !World.IsDisposed) Time.TimeScale = 1f;
        _paused = false;
    }
}
