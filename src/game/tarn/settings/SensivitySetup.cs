/*
 * Ties three sliders to the tuner's SensitiveData and to the preference store. Initialize sets
 * limits, then current values, then stored values, and attaches the listeners last; after that
 * each slider change updates its own setting and saves all three. Changes are written into the
 * tuner's SensitiveData in place, so a handler holding the same instance uses them at its next
 * read.
 */
using Tarn.Input;
using Tarn.Input.PlayerInput;
using Tarn.Utils.SaveLoad;

namespace Tarn;

/// <summary>The three look sliders of the settings panel, kept in the preference store.</summary>
public sealed class SensivitySetup
{
    public Slider? sensivitySlider;
    public Slider? cameraSpeedSmoothHorizontalSlider;
    public Slider? cameraSpeedSmoothVerticalSlider;
    private PlayerInputTuner? _playerInputTuner;
    private ISaver? _saver;
    private Action<float>? _onSensivity, _onHorizontal, _onVertical;

    public void Initialize(PlayerInputTuner playerInputTuner)
    {
        _playerInputTuner = playerInputTuner;
        _saver = new PrefsSaver("SensivitySetup", playerInputTuner.World.Prefs, playerInputTuner.World.Log);
        // Limits come before values, so no value is assigned under a slider's former maximum.
        sensivitySlider!.MaxValue = SensitiveData.MaxSensitivity;
        cameraSpeedSmoothHorizontalSlider!.MaxValue = SensitiveData.MaxRotateSpeedSmooth;
        cameraSpeedSmoothVerticalSlider!.MaxValue = SensitiveData.MaxRotateSpeedSmooth;
        var data = playerInputTuner.SensitiveData;
        // The sliders start from the live data, so a setting for which Load gets no callback keeps
        // the value shown here.
        sensivitySlider.Value = data.Sensitivity;
        cameraSpeedSmoothHorizontalSlider.Value = data.RotateSpeedSmoothHorizontal;
        cameraSpeedSmoothVerticalSlider.Value = data.RotateSpeedSmoothVertical;
        // Restored before the listeners are attached, so restoring writes nothing back.
        Load();
        // Kept in fields so TearDown can remove the same delegates.
        _onSensivity = ChangeSensivity;
        _onHorizontal = ChangeCameraSpeedSmoothHorizontal;
        _onVertical = ChangeCameraSpeedSmoothVertical;
        sensivitySlider.OnValueChanged.AddListener(_onSensivity);
        cameraSpeedSmoothHorizontalSlider.OnValueChanged.AddListener(_onHorizontal);
        cameraSpeedSmoothVerticalSlider.OnValueChanged.AddListener(_onVertical);
    }

    /// <summary>Detaches the slider listeners this part attached.</summary>
    public void TearDown()
    {
        // A null delegate means Initialize never got as far as attaching it, so TearDown can also
        // run without a completed Initialize.
        if (_onSensivity != null) sensivitySlider?.OnValueChanged.RemoveListener(_onSensivity);
        if (_onHorizontal != null) cameraSpeedSmoothHorizontalSlider?.OnValueChanged.RemoveListener(_onHorizontal);
        if (_onVertical != null) cameraSpeedSmoothVerticalSlider?.OnValueChanged.RemoveListener(_onVertical);
    }

    private void ChangeSensivity(float value)
    {
        // Nothing has to be sent to the handler: its look properties multiply by Sensitivity each
        // time they are read.
        _playerInputTuner!.SensitiveData.SetSensitivity(value);
        Save();
    }

    private void ChangeCameraSpeedSmoothHorizontal(float value)
    {
        _playerInputTuner!.SensitiveData.SetRotateSpeedSmoothHorizontal(value);
        Save();
    }

    private void ChangeCameraSpeedSmoothVertical(float value)
    {
        _playerInputTuner!.SensitiveData.SetRotateSpeedSmoothVertical(value);
        Save();
    }

    /// <summary>
    /// Writes all three values whichever slider moved, taking them from the sliders and not from
    /// SensitiveData. The keys must match those in Load.
    /// </summary>
    private void Save() => _saver!
        .Save("sensivitySlider", sensivitySlider!.Value)
        .Save("cameraSpeedSmoothHorizontalSlider", cameraSpeedSmoothHorizontalSlider!.Value)
        .Save("cameraSpeedSmoothVerticalSlider", cameraSpeedSmoothVerticalSlider!.Value);

    private void Load()
    {
        // The callbacks touch only the sliders, and must have run by the time this chain returns,
        // because the sliders are read back just below.
        _saver!
            .Load<float>("sensivitySlider", v => sensivitySlider!.Value = v)
            .Load<float>("cameraSpeedSmoothHorizontalSlider", v => cameraSpeedSmoothHorizontalSlider!.Value = v)
            .Load<float>("cameraSpeedSmoothVerticalSlider", v => cameraSpeedSmoothVerticalSlider!.Value = v);
        var data = _playerInputTuner!.SensitiveData;
        // Copied by hand because no listener is attached yet; moving the sliders alone would not
        // reach the data.
        data.SetSensitivity(sensivitySlider!.Value);
        data.SetRotateSpeedSmoothHorizontal(cameraSpeedSmoothHorizontalSlider!.Value);
        data.SetRotateSpeedSmoothVertical(cameraSpeedSmoothVerticalSlider!.Value);
    }
}
