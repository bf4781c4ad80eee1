/*
 * Gives listeners one event that outlasts handler changes: a single stored relay moves from the
 * old handler to the new one.
 */
namespace Tarn.Input.SettingsInput;

/// <summary>Relays the current settings-opening handler's requests through one event of its own.</summary>
public sealed class ProxySettingsInputHandler : ISettingsInput
{
    public event Action? OnOpenSettings;
    private ISettingsInput? currentSettingsInput;
    private readonly Action _relay;

    public ProxySettingsInputHandler() { _relay = OpenSettingsAction; }

    public ISettingsInput? Current => currentSettingsInput;

    public void SetSettingsInputHandler(ISettingsInput? settingsInput)
    {
        if (settingsInput == null) return;
        // Detaching first silences the old handler, and setting the same handler again does not
        // double its requests.
        if (currentSettingsInput != null) currentSettingsInput.OnOpenSettings -= _relay;
        currentSettingsInput = settingsInput;
        settingsInput.OnOpenSettings += _relay;
    }

    public void OpenSettingsAction() => OnOpenSettings?.Invoke();

    /// <summary>
    /// The field is not remembered for a later handler, so it must be passed again after each
    /// switch.
    /// </summary>
    public void SetSettingsField(SceneObject settingsField) => currentSettingsInput?.SetSettingsField(settingsField);

    public void UpdateUIInput() => currentSettingsInput?.UpdateUIInput();
}
