/// <summary>A play button: the player comes in and the menu camera goes.</summary>
public class MenuManager : Component
{
    public SceneObject? player;
    public SceneObject? Camera;

    /// <summary>Bound to a play button.</summary>
    public void play()
    {
        player!.SetActive(true);
        Camera!.SetActive(false);
    }
}
