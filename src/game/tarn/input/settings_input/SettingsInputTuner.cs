/*
 * Chooses which component may request the settings panel and swaps it on each write to the shared
 * input type. Initialize applies the starting type without touching the pointer lock; later writes
 * go through OnInputChanged, which switches the handler and then lets it update the lock.
 * Listeners attach to the proxy, so they stay connected across switches.
 */
using Tarn.Utils;

namespace Tarn.Input.SettingsInput;

/// <summary>Follows the shared input type: Tab with keyboard and mouse, the on-screen button with touch.</summary>
public sealed class SettingsInputTuner : Component
{
    public MobileSettingsInputHandler? mobileSettingsInputHandler;
    private readonly ProxySettingsInputHandler _proxySettingsInputHandler = new();
    private ReactiveProperty<InputType>? _currentInputType;
    private SceneObject? _settingsField;
    private Action<InputType>? _onInputChanged;

    public ISettingsInput CurrentSettingsInput => _proxySettingsInputHandler;
    internal ProxySettingsInputHandler Proxy => _proxySettingsInputHandler;

    public void Initialize(ReactiveProperty<InputType> currentInputType, SceneObject settingsField)
    {
        _settingsField = settingsField;
        _currentInputType = currentInputType;
        _onInputChanged = OnInputChanged;
        currentInputType.Subscribe(_onInputChanged);
        // The pointer lock stays as the player-input tuner set it.
        ChangeInputHandler(currentInputType.Value);
    }

    private void ChangeInputHandler(InputType inputType)
    {
        var mobile = mobileSettingsInputHandler!;
        // Hidden for either type and shown again only for touch.
        mobile.Object.SetActive(false);
        switch (inputType)
        {
            case InputType.KeyboardMouse:
                // The Tab handler stays on the object after a switch to touch, but with no
                // listener left on its event it ignores the key.
                _proxySettingsInputHandler.SetSettingsInputHandler(GetKeyboardMouseInput());
                break;
            case InputType.Mobile:
                _proxySettingsInputHandler.SetSettingsInputHandler(mobile);
                mobile.Object.SetActive(true);
                break;
        }
        // The proxy does not carry the field over, so the new handler gets it here, before
        // UpdateUIInput needs it.
        if (_settingsField != null) _proxySettingsInputHandler.SetSettingsField(_settingsField);
    }

    private OldSettingsInputHandler GetKeyboardMouseInput() => GetComponent<OldSettingsInputHandler>() ?? Object.AddComponent<OldSettingsInputHandler>();

    private void OnInputChanged(InputType inputType)
    {
        ChangeInputHandler(inputType);
        // With keyboard and mouse an open panel sets PointerLocked to false, so picking that type
        // inside the panel leaves the pointer free.
        _proxySettingsInputHandler.UpdateUIInput();
    }

    protected override void OnDestroyed()
    {
        if (_currentInputType != null && _onInputChanged != null) _currentInputType.Unsubscribe(_onInputChanged);
    }
}
