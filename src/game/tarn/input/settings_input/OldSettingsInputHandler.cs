namespace Tarn.Input.SettingsInput;

/// <summary>Tab opens and closes the settings panel; the pointer is free while it is shown.</summary>
public sealed class OldSettingsInputHandler : Component, ISettingsInput
{
    public event Action? OnOpenSettings;
    private SceneObject? _settingsField;

    protected override void OnFrame()
    {
        if (!World.Input.WasPressed(Key.Tab) || OnOpenSettings == null) return;
        OnOpenSettings.Invoke();
        if (OnOpenSettings != null) UpdateUIInput();
    }

    public void SetSettingsField(SceneObject settingsField) => _settingsField = settingsField;

    public void UpdateUIInput()
    {
        if (_settingsField == null) return;
        World.Input.PointerLocked = !_settingsField.ActiveSelf;
    }
}
