/*
 * Connects the settings panel to both tuners and toggles it on request. A request travels from the
 * current settings handler through its proxy to OnOpenSettings, which sets the input lock and
 * flips the panel. The player-input tuner must be initialized before the first request, since its
 * lock is kept in its proxy.
 */
using Tarn.Input;
using Tarn.Input.PlayerInput;
using Tarn.Input.SettingsInput;
using Tarn.Utils;

namespace Tarn;

/// <summary>The settings panel: look sensitivity, the two smoothing rates and the input type. While it
/// is shown the player's input is locked; the game keeps running behind it.</summary>
public sealed class Settings : Component
{
    public SensivitySetup sensivitySetup = new();
    public InputTypeSetup inputTypeSetup = new();
    public SceneObject? settingsField;
    private PlayerInputTuner? _playerInputTuner;
    private SettingsInputTuner? _settingsInputTuner;
    private Action? _onOpenSettings;

    public void Initialize(PlayerInputTuner playerInputTuner, SettingsInputTuner settingsInputTuner, ReactiveProperty<InputType> currentInputType)
    {
        _playerInputTuner = playerInputTuner;
        _settingsInputTuner = settingsInputTuner;
        // Comes before inputTypeSetup, whose restore may write the input type: the settings tuner
        // is subscribed by then and follows it.
        settingsInputTuner.Initialize(currentInputType, settingsField!);
        sensivitySetup.Initialize(playerInputTuner);
        inputTypeSetup.Initialize(currentInputType, World);
        _onOpenSettings = OnOpenSettings;
        settingsInputTuner.CurrentSettingsInput.OnOpenSettings += _onOpenSettings;
    }

    private void OnOpenSettings()
    {
        bool shown = settingsField!.ActiveSelf;
        // Uses the state before the toggle: a hidden panel gives shown = false, so input is locked
        // and the panel then appears.
        _playerInputTuner!.IsLockInput = !shown;
        // Must happen within this call, as the requesting handler reads ActiveSelf right after it.
        settingsField.SetActive(!shown);
    }

    protected override void OnDestroyed()
    {
        if (_settingsInputTuner != null && _onOpenSettings != null) _settingsInputTuner.CurrentSettingsInput.OnOpenSettings -= _onOpenSettings;
        sensivitySetup.TearDown();
        inputTypeSetup.TearDown();
    }
}
