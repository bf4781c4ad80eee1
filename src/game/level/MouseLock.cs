/// <summary>Locks and hides the pointer for looking; Escape frees it and locks it again.</summary>
public class MouseLock : Component
{
    public bool isCursorLocked = true;

    protected override void OnFirstFrame()
    {
        Lock(true);
        isCursorLocked = true;
    }

    protected override void OnFrame()
    {
        if (!World.Input.WasPressed(Key.Escape)) return;
        Lock(!isCursorLocked);
        isCursorLocked = !isCursorLocked;
    }

    private void Lock(bool locked)
    {
        World.Input.PointerLocked = locked;
        World.Input.PointerVisible = !locked;
    }
}
