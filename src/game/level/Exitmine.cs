/// <summary>The mine's way out to the forest.</summary>
public class Exitmine : ProximityInteractable
{
    public const string NextScene = "vegetacion";

    // The scene ends here, so prompt, button and self are left as they are.
    protected override void Interact() => World.Scenes.LoadScene(NextScene);
}
