/// <summary>K hides the microphone display and its slider, P shows them again.</summary>
public class disablemic : Component
{
    public SceneObject? mic;
    public SceneObject? slider;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(Key.K))
        {
            slider!.SetActive(false);
            mic!.SetActive(false);
        }
        // After K, so both in one frame leave them shown.
        if (input.WasPressed(Key.P))
        {
            slider!.SetActive(true);
            mic!.SetActive(true);
        }
    }
}
