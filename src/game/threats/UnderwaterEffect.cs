/// <summary>On the viewer: fades the underwater picture in while the eye is below the water's surface, out when it comes up.</summary>
public class UnderwaterEffect : Component
{
    public SceneNode? water;
    public Image? underwaterOverlay;
    public float eyeHeight = 1.4f;
    public float fadeSpeed = 2f;
    private bool isUnderwater = false;

    protected override void OnFrame()
    {
        if (Sight.Gone(water) || underwaterOverlay == null) return;
        bool underwater = water!.Position.Y >= Node.Position.Y + eyeHeight;
        if (underwater == isUnderwater) return;
        isUnderwater = underwater;
        // A fade still running turns back from where it stands.
        StopAllRoutines();
        StartRoutine(FadeOverlay(underwater ? 1f : 0f));
    }

    private IEnumerator<Wait> FadeOverlay(float targetAlpha)
    {
        var c = underwaterOverlay!.Color;
        float a = c.W;
        while (!Approximately(a, targetAlpha))
        {
            a = MathUtil.MoveTowards(a, targetAlpha, fadeSpeed * Time.DeltaTime);
            underwaterOverlay.Color = c with { W = a };
            yield return Wait.NextFrame;
        }
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
