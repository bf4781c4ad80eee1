/*
 * Tests the pointer against this object's rectangle on press and drag, clears the result on
 * release or disabling, and keeps the outline in step with it.
 */
namespace Tarn;

/// <summary>While a finger pressed on this area stays inside it, the player runs.</summary>
public sealed class RunField : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool InRunField { get; private set; }
    private RectTransform? fieldRectTransform;
    private Outline? runFieldOutline;

    protected override void OnCreated()
    {
        fieldRectTransform = RectTransform.Of(Object);
        runFieldOutline = GetComponent<Outline>();
        if (runFieldOutline != null) runFieldOutline.Enabled = false;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        // Retested on each drag event, so a finger that slides out stops the run and one that
        // slides back resumes it without a new press.
        InRunField = fieldRectTransform != null && fieldRectTransform.ContainsScreenPoint(eventData.Position);
        if (runFieldOutline != null) runFieldOutline.Enabled = InRunField;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>
    /// Without this, a field disabled in mid-press would go on reporting a run.
    /// </summary>
    protected override void OnDisabled() => Release();

    private void Release()
    {
        InRunField = false;
        if (runFieldOutline != null) runFieldOutline.Enabled = false;
    }
}
