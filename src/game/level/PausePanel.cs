/// <summary>Escape in a level stops the game behind a small panel and frees the pointer: Continuar
/// (or a click on the dimmed view) goes on, Volver al título goes back to the first scene, and the
/// volume and mouse sensitivity set there are kept in the preferences for the next run.</summary>
public class PausePanel : Component
{
    public const string VolumeKey = "pauseMasterVolume";
    public const string SensitivityKey = "pauseMouseSensitivity";

    /// <summary>The panel with its dimmed backdrop; shown only while paused.</summary>
    public SceneObject? panel;
    public Button? continueButton;
    public Button? titleButton;
    /// <summary>The dimmed view behind the panel: a click on it goes on as Continuar does.</summary>
    public Button? backdrop;
    public Slider? volumeSlider;
    public Slider? sensitivitySlider;
    public FirstPersonController? player;
    /// <summary>The level's pointer lock, kept in step so its next Escape toggles the right way.</summary>
    public MouseLock? mouseLock;
    /// <summary>While this is shown (a menu with a free pointer of its own) Escape does not pause.</summary>
    public SceneObject? menu;
    public Key pauseKey = Key.Escape;
    /// <summary>The scene Volver al título loads; empty for the first scene of the build list.</summary>
    public string titleScene = "";

    private bool _paused;
    private bool _pointerDirty;
    private float _savedScale = 1f;
    private bool _savedBindings = true;
    private bool _savedLook = true;

    public bool IsPaused => _paused;

    protected override void OnCreated()
    {
        // Before any frame, so the player looks with the kept sensitivity from the first one.
        if (Stored(VolumeKey, 0f, 1f) is float volume) SetVolume(volume, save: false);
        if (Stored(SensitivityKey, sensitivitySlider?.MinValue ?? 0.1f, sensitivitySlider?.MaxValue ?? 10f) is float sens) SetSensitivity(sens, save: false);

        continueButton?.OnClick.AddListener(Resume);
        backdrop?.OnClick.AddListener(Resume);
        titleButton?.OnClick.AddListener(BackToTitle);
        volumeSlider?.OnValueChanged.AddListener(OnVolume);
        sensitivitySlider?.OnValueChanged.AddListener(OnSensitivity);
        if (panel != null) panel.SetActive(false);
    }

    protected override void OnFirstFrame() => StartRoutine(KeepPointer());

    protected override void OnFrame()
    {
        if (_paused)
        {
            // Someone set the time going behind the panel (a note closed, the network back):
            // that becomes the pace to resume at, and the game stays stopped meanwhile.
            if (World.Time.TimeScale != 0f)
            {
                _savedScale = World.Time.TimeScale;
                World.Time.TimeScale = 0f;
            }
            if (World.Input.WasPressed(pauseKey)) Resume();
            return;
        }
        if (World.Input.WasPressed(pauseKey) && CanPause()) Pause();
    }

    private bool CanPause() => (menu == null || !menu.ActiveInHierarchy) && !World.Time.Paused;

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        _savedScale = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        // Keys and pads reach the game through the virtual layer: nothing acts behind the panel.
        _savedBindings = World.VirtualInput.DeviceBindings;
        World.VirtualInput.DeviceBindings = false;
        if (player != null)
        {
            _savedLook = player.cameraCanMove;
            player.cameraCanMove = false;
        }
        if (volumeSlider != null) volumeSlider.SetValueWithoutNotify(World.Audio.MasterVolume);
        if (sensitivitySlider != null && player != null) sensitivitySlider.SetValueWithoutNotify(player.mouseSensitivity);
        if (panel != null) panel.SetActive(true);
        _pointerDirty = true;
        Log.Info("Juego en pausa.");
    }

    public void Resume()
    {
        if (!_paused) return;
        Release();
        World.Time.TimeScale = _savedScale;
        if (panel != null) panel.SetActive(false);
        _pointerDirty = true;
        World.Prefs.Save();
        Log.Info("Juego reanudado.");
    }

    public void BackToTitle()
    {
        if (_paused) Release();
        if (panel != null) panel.SetActive(false);
        // A fresh title runs at normal pace, whatever was stopped here.
        World.Time.TimeScale = 1f;
        World.Prefs.Save();
        if (string.IsNullOrEmpty(titleScene)) World.Scenes.LoadScene(0);
        else World.Scenes.LoadScene(titleScene);
    }

    private void Release()
    {
        _paused = false;
        World.VirtualInput.DeviceBindings = _savedBindings;
        if (player != null) player.cameraCanMove = _savedLook;
    }

    protected override void OnDestroyed()
    {
        // The scene went away behind the panel (a load): the next one starts running.
        if (!_paused) return;
        Release();
        World.Time.TimeScale = 1f;
    }

    // After every frame tick, so the level's own Escape toggle (which may run before or after
    // this component) never leaves the pointer the wrong way round.
    private IEnumerator<Wait> KeepPointer()
    {
        while (true)
        {
            if (_pointerDirty)
            {
                _pointerDirty = false;
                var input = World.Input;
                input.PointerLocked = !_paused;
                input.PointerVisible = _paused;
                if (mouseLock != null) mouseLock.isCursorLocked = !_paused;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A kept value, or null when there is none. A hand-edited file may hold anything:
    /// another kind is passed over and a number out of range is brought into it, and both are said.</summary>
    private float? Stored(string key, float min, float max)
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(key)) return null;
        if (prefs.KindOf(key) != PrefKind.Float)
        {
            Log.Warning($"Preference '{key}' holds a {prefs.KindOf(key)} where a number was expected; it is passed over");
            return null;
        }
        float v = prefs.GetFloat(key);
        if (v < min || v > max)
            Log.Warning($"Preference '{key}' holds {v}, outside {min} to {max}; {Math.Clamp(v, min, max)} is used");
        return v;
    }

    private void OnVolume(float v) => SetVolume(v, save: true);
    private void OnSensitivity(float v) => SetSensitivity(v, save: true);

    private void SetVolume(float v, bool save)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        World.Audio.MasterVolume = v;
        if (save) World.Prefs.SetFloat(VolumeKey, v);
    }

    private void SetSensitivity(float v, bool save)
    {
        if (!float.IsFinite(v)) return;
        float min = sensitivitySlider?.MinValue ?? 0.1f, max = sensitivitySlider?.MaxValue ?? 10f;
        v = Math.Clamp(v, min, max);
        if (player != null) player.mouseSensitivity = v;
        if (save) World.Prefs.SetFloat(SensitivityKey, v);
    }
}
