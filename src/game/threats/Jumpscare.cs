using System.Numerics;

/// <summary>On the scare object: from the moment it shows, shakes the camera and, a little later, moves on to the forest.</summary>
public class Jumpscare : Component
{
    private const float SceneDelay = 4.5f;
    private const string NextScene = "vegetacion";

    public Camera? cam;
    public float shakeDuration = 0.5f;
    public float shakeMagnitude = 0.3f;
    private Vector3 originalPos;

    protected override void OnFirstFrame()
    {
        if (cam == null) cam = Camera.Main(World);
        // Without any camera there is nothing to shake, but the scare still moves on.
        if (cam != null)
        {
            originalPos = cam.Node.LocalPosition;
            StartRoutine(CameraShake());
        }
        StartRoutine(EsperarJumpscare());
    }

    private IEnumerator<Wait> CameraShake()
    {
        float elapsed = 0f;
        var node = cam!.Node;
        while (elapsed < shakeDuration)
        {
            float x = SignedInclusive();
            float y = SignedInclusive();
            node.LocalPosition = new Vector3(originalPos.X + x * shakeMagnitude, originalPos.Y + y * shakeMagnitude, originalPos.Z);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        node.LocalPosition = originalPos;
    }

    private IEnumerator<Wait> EsperarJumpscare()
    {
        yield return Wait.Seconds(SceneDelay);
        World.Scenes.LoadScene(NextScene);
        Log.Info("¡Jumpscare activado!");
    }

    /// <summary>Uniform in [−1, 1], both ends reachable.</summary>
    private float SignedInclusive() => (World.Random.NextBits() >> 40) * (2f / 16777215f) - 1f;
}
