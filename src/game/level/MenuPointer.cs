/// <summary>On a menu: whenever it shows, the pointer is set free and shown, whatever the level
/// before it locked (a level's lock outlives the scene that made it).</summary>
public class MenuPointer : Component
{
    protected override void OnEnabled()
    {
        World.Input.PointerLocked = false;
        World.Input.PointerVisible = true;
    }
}
