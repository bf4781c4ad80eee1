/*
 * Turns clicks on the button found on the same object into settings requests, listening only while
 * the component is enabled.
 */
namespace Tarn.Input.SettingsInput;

/// <summary>The on-screen settings button.</summary>
public sealed class MobileSettingsInputHandler : Component, ISettingsInput
{
    public event Action? OnOpenSettings;
    private Button? _openSettingsButton;
    private SceneObject? _settingsField;
    private Action? _onClick;

    protected override void OnCreated() => _openSettingsButton = GetComponent<Button>();

    protected override void OnEnabled()
    {
        // Created once and kept, so OnDisabled removes the very delegate that was added here.
        _onClick ??= OpenSettings;
        _openSettingsButton?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisabled()
    {
        if (_onClick != null) _openSettingsButton?.OnClick.RemoveListener(_onClick);
    }

    public void SetSettingsField(SceneObject settingsField) => _settingsField = settingsField;

    private void OpenSettings()
    {
        // Listeners go first because they may toggle the panel; UpdateUIInput then reads the state
        // they left behind.
        OnOpenSettings?.Invoke();
        UpdateUIInput();
    }

    // With touch the pointer is already free; only a shown panel has anything to say.
    public void UpdateUIInput()
    {
        if (_settingsField != null && _settingsField.ActiveSelf) World.Input.PointerLocked = false;
    }
}
