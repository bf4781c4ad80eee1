/*
 * Swaps the source of player input on each write to the shared input type, while callers keep hold
 * of one proxy that never changes after Initialize. Initialize builds that proxy, subscribes
 * ChangeInputHandler and runs it once; later writes to the property run it again. The proxy passes
 * the SensitiveData held here to each handler it is given, so a replacement must be assigned
 * before Initialize.
 */
using Tarn.Utils;

namespace Tarn.Input.PlayerInput;

/// <summary>Follows the shared input type: points the proxy at the handler for it, shows or hides the
/// touch controls and sets the pointer lock.</summary>
public sealed class PlayerInputTuner : Component
{
    internal MobilePlayerInputHandler? _mobilePlayerInputHandler;
    public SensitiveData SensitiveData { get; internal set; } = new();
    private ProxyPlayerInputHandler? _proxyPlayerInputHandler;
    private ReactiveProperty<InputType>? _currentInputType;
    private Action<InputType>? _onInputType;

    public IPlayerInput CurrentPlayerInputHandler => _proxyPlayerInputHandler!;
    internal ProxyPlayerInputHandler? Proxy => _proxyPlayerInputHandler;

    /// <summary>
    /// Needs Initialize first: the proxy that keeps the lock is created there.
    /// </summary>
    public bool IsLockInput { set => _proxyPlayerInputHandler!.SetLockInput(value); }

    public void Initialize(ReactiveProperty<InputType> currentInputType)
    {
        _proxyPlayerInputHandler = new ProxyPlayerInputHandler(SensitiveData);
        _currentInputType = currentInputType;
        _onInputType = ChangeInputHandler;
        currentInputType.Subscribe(_onInputType);
        // Subscribe does not call the handler, so the starting type is applied by hand.
        ChangeInputHandler(currentInputType.Value);
    }

    private void ChangeInputHandler(InputType inputType)
    {
        var proxy = _proxyPlayerInputHandler!;
        switch (inputType)
        {
            case InputType.KeyboardMouse:
                // The lock lives in the proxy, so a switch made while input is locked stays
                // locked.
                proxy.SetPlayerInputHandler(GetCurrentPlayerInputHandler(inputType));
                _mobilePlayerInputHandler!.Object.SetActive(false);
                World.Input.PointerLocked = true;
                break;
            case InputType.Mobile:
                proxy.SetPlayerInputHandler(_mobilePlayerInputHandler);
                _mobilePlayerInputHandler!.Object.SetActive(true);
                World.Input.PointerLocked = false;
                break;
        }
    }

    /// <summary>
    /// Looks before adding, so switching back reuses the earlier component instead of stacking a
    /// second one.
    /// </summary>
    private T GetPlayerInputHandler<T>() where T : PlayerInputHandler, new() => GetComponent<T>() ?? Object.AddComponent<T>();

    private PlayerInputHandler GetCurrentPlayerInputHandler(InputType inputType) => GetPlayerInputHandler<OldPlayerInputHandler>();

    protected override void OnDestroyed()
    {
        // The property holds the delegate; without this a later write would still call the
        // destroyed component.
        if (_currentInputType != null && _onInputType != null) _currentInputType.Unsubscribe(_onInputType);
    }
}
