namespace Tarn;

/// <summary>The on-screen movement stick: a vector in the unit disc while held, fading out after release.
/// Placed on an area that catches the presses; <see cref="joystick"/> is the base inside it.</summary>
public class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IRectDimensionsChangedHandler
{
    public event Action<Vector2>? OnJoystickDragged;
    public Image? joystick;
    public Image? handle;
    /// <summary>Smooth time of the fade after release, seconds.</summary>
    public float timeToFadeIn = 0.5f;
    /// <summary>The base stays where the layout put it instead of jumping under the finger.</summary>
    public bool fixedJoystick;
    /// <summary>Invisible until touched, fading out after release.</summary>
    public bool fadingJoystick = true;
    public Vector2 InputV;
    public Vector4 mainColor;
    public Vector2 StartJostick;
    public float currentColorAlpha;
    public RectTransform? background;
    public bool doFade;

    protected override void OnCreated() => Creation();

    protected override void OnFrame() => FadingJoystick();

    protected virtual void Creation()
    {
        mainColor = new Vector4(1f, 1f, 1f, 1f);
        if (handle != null) handle.Color = mainColor;
        background = joystick?.Rect;
        if (fadingJoystick) ChangeJoystickAlpha(0f);
        TakeStartPosition();
    }

    protected virtual void FadingJoystick()
    {
        if (!doFade) return;
        if (joystick != null && joystick.Color.W > 0.01f && fadingJoystick)
        {
            float alpha = SmoothDamp(mainColor.W, 0f, ref currentColorAlpha, timeToFadeIn, Time.DeltaTime);
            ChangeJoystickAlpha(alpha);
        }
        else if (background != null)
        {
            // Back to where the layout put it, every frame until the next press.
            background.AnchoredPosition = StartJostick;
        }
    }

    protected virtual void ChangeJoystickAlpha(float alpha)
    {
        mainColor.W = alpha;
        if (joystick != null) joystick.Color = mainColor;
        if (handle != null) handle.Color = mainColor;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        doFade = true;
        if (handle != null) handle.Rect.AnchoredPosition = Vector2.Zero;
        OnJoystickDragged?.Invoke(Vector2.Zero);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        doFade = false;
        if (!fixedJoystick && background != null) background.ScreenPosition = eventData.Position;
        OnDrag(eventData);
        ChangeJoystickAlpha(1f);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (background == null) return;
        if (!background.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var size = background.Rect.Size;
        if (!(size.X > 0f) || !(size.Y > 0f)) return;
        // With the pivot at the base's centre its edge reads 1; no dead zone.
        InputV = new Vector2(2f * local.X / size.X, 2f * local.Y / size.Y);
        if (InputV.Length() > 1f) InputV = Vector2.Normalize(InputV);
        if (handle != null) handle.Rect.AnchoredPosition = new Vector2(InputV.X * size.X / 2f, InputV.Y * size.Y / 2f);
        OnJoystickDragged?.Invoke(InputV);
    }

    public void OnRectDimensionsChanged() => TakeStartPosition();

    // The anchored position, not the raw node position: it stays right when the window is resized.
    private void TakeStartPosition()
    {
        if (background != null) StartJostick = background.AnchoredPosition;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> with no speed limit.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }
}
