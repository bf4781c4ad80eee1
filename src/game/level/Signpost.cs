/// <summary>A caption that floats over a point of the world, like a sign on a wall: it follows the
/// point on the screen and shows only while the point is in front of the camera and near enough.</summary>
public class Signpost : Component
{
    /// <summary>The point the caption stands over.</summary>
    public SceneNode? anchor;
    public float showWithin = 9f;

    private TextGraphic? _label;

    protected override void OnCreated() => _label = GetComponent<TextGraphic>();

    protected override void OnFrame()
    {
        if (_label == null) return;
        var cam = Camera.Main(World);
        bool shown = false;
        if (cam != null && anchor != null && !anchor.Object.IsDestroyed)
        {
            var at = anchor.Position;
            var v = cam.WorldToViewportPoint(at);
            shown = v.Z > 0.3f && Vector3.Distance(cam.Node.Position, at) <= showWithin
                && v.X > -0.2f && v.X < 1.2f && v.Y > -0.2f && v.Y < 1.2f;
            if (shown)
            {
                // Anchored at the point's place in the view, so no pixel sizes come into it.
                var r = _label.Rect;
                var p = new Vector2(v.X, v.Y);
                r.AnchorMin = p;
                r.AnchorMax = p;
                r.AnchoredPosition = Vector2.Zero;
            }
        }
        _label.Enabled = shown;
    }
}
