namespace Tarn.Input.SettingsInput;

/// <summary>A request to open or close the settings panel, and the pointer lock that follows it.</summary>
public interface ISettingsInput
{
    event Action OnOpenSettings;
    void SetSettingsField(SceneObject settingsField);
    void UpdateUIInput();
}
