namespace Tarn.Input;

/// <summary>Which input type a scene starts with.</summary>
public sealed class InputConfig
{
    public InputType initialInputType = InputType.Mobile;
    /// <summary>Choose from the device instead: touch on a phone, keyboard and mouse elsewhere.</summary>
    public bool adaptationInput;

    public InputType GetCurrentInputType(Device device)
    {
        if (adaptationInput) return device.IsMobile ? InputType.Mobile : InputType.KeyboardMouse;
        return initialInputType;
    }
}
