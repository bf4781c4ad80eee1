/// <summary>Waits a fixed time from its first enabled frame, then acts once.</summary>
public abstract class WaitThenAct : Component
{
    /// <summary>Seconds of game time before <see cref="Act"/>.</summary>
    protected abstract float WaitSeconds { get; }
    protected abstract void Act();

    protected override void OnFirstFrame() => StartRoutine(WaitAndAct());

    private IEnumerator<Wait> WaitAndAct()
    {
        yield return Wait.Seconds(WaitSeconds);
        Act();
    }
}

/// <summary>Quits the game ten seconds in.</summary>
public class Desaparecer : WaitThenAct
{
    protected override float WaitSeconds => 10f;

    protected override void Act()
    {
        World.Device.Quit();
        Log.Info("¡Han pasado 10 segundos! Acción ejecutada.");
    }
}

/// <summary>Loads another scene after a short wait.</summary>
public class DestroyMe : WaitThenAct
{
    public string sceneToLoad = "NombreDeLaEscena";
    public float delayTime = 2.5f;

    protected override float WaitSeconds => delayTime;

    protected override void Act() => World.Scenes.LoadScene(sceneToLoad);
}

/// <summary>Twenty-five seconds in, the end scene takes over from the old camera and its own
/// object turns red.</summary>
public class EndGame : WaitThenAct
{
    public SceneObject? camaravieja;
    public SceneObject? endscene;

    protected override float WaitSeconds => 25f;

    protected override void Act()
    {
        endscene!.SetActive(true);
        camaravieja!.SetActive(false);
        var r = GetComponent<Renderer>()!;
        // Its own copy, so objects that share the material keep their colour.
        r.Material = CopyOf(r.Material);
        r.Material.Color = new Vector4(1, 0, 0, 1);
        Log.Info("¡Han pasado 25 segundos! Acción ejecutada.");
    }

    private static Material CopyOf(Material? m)
    {
        if (m == null) return new Material();
        var copy = new Material(m.Shader)
        {
            Name = m.Name,
            Color = m.Color,
            MainTexture = m.MainTexture,
            TextureScale = m.TextureScale,
            Emission = m.Emission,
            PassCount = m.PassCount,
        };
        foreach (var (id, v) in m.Floats) copy.SetFloat(id, v);
        foreach (var (id, v) in m.Ints) copy.SetInt(id, v);
        foreach (var (id, v) in m.Colors) copy.SetColor(id, v);
        return copy;
    }
}
