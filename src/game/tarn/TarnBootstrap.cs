using Tarn.Input;
using Tarn.Input.PlayerInput;
using Tarn.Input.SettingsInput;
using Tarn.Utils;

namespace Tarn;

/// <summary>Wires the modular player of a scene once, at creation, in an order that matters:
/// the input type, the input tuner, the player, then the settings panel.</summary>
public sealed class TarnBootstrap : Component
{
    public InputConfig? inputConfigData;
    public PlayerInputTuner? playerInputTuner;
    public SettingsInputTuner? settingsInputTuner;
    public Player? player;
    public Settings? settings;
    private ReactiveProperty<InputType>? currentInputType;

    /// <summary>The scene's one input type, held as long as the scene lives.</summary>
    public ReactiveProperty<InputType>? CurrentInputType => currentInputType;

    protected override void OnCreated()
    {
        var t = inputConfigData!.GetCurrentInputType(World.Device);
        currentInputType = new ReactiveProperty<InputType>(t);
        // The player takes the proxy the tuner makes; the panel may switch the type only once the tuner listens.
        playerInputTuner!.Initialize(currentInputType);
        player!.Initialize(playerInputTuner);
        settings!.Initialize(playerInputTuner, settingsInputTuner!, currentInputType);
    }
}
