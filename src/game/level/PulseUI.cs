/// <summary>Breathes a title, label or image between two scales; optionally makes a button open a
/// web address that the scene sets.</summary>
public class PulseUI : Component
{
    public RichTextLabel? pulseRichText;
    public TextLabel? pulseTextNormal;
    public Image? pulseImage;
    public float pulseSpeed = 1.2f;
    public float minScale = 0.95f;
    public float maxScale = 1.05f;
    public Button? openUrlButton;
    /// <summary>A setting of the scene; only absolute http and https addresses are opened.</summary>
    public string urlToOpen = "";

    private float t;

    /// <summary>The pulse phase in radians.</summary>
    public float Phase => t;

    protected override void OnFirstFrame()
    {
        if (openUrlButton == null) return;
        if (string.IsNullOrEmpty(urlToOpen))
        {
            Log.Warning($"PulseUI on '{Name}': no web address is set, so the link button opens nothing");
            return;
        }
        openUrlButton.OnClick.RemoveAllListeners();
        if (!Device.IsWebAddress(urlToOpen))
        {
            // Said once here rather than on every click.
            Log.Warning($"PulseUI on '{Name}': '{urlToOpen}' is not an http or https address, so the link button opens nothing");
            return;
        }
        string url = urlToOpen;
        openUrlButton.OnClick.AddListener(() => World.Device.OpenUrl(url));
    }

    protected override void OnFrame()
    {
        t += Time.DeltaTime * pulseSpeed;
        float s = minScale + (maxScale - minScale) * MathUtil.Clamp01((MathF.Sin(t) + 1f) * 0.5f);
        var scale = new Vector3(s, s, 1f);
        if (pulseRichText != null) pulseRichText.Rect.Node.LocalScale = scale;
        if (pulseTextNormal != null) pulseTextNormal.Rect.Node.LocalScale = scale;
        if (pulseImage != null) pulseImage.Rect.Node.LocalScale = scale;
    }
}
