using Tarn.Input;
using Tarn.Utils;
using Tarn.Utils.SaveLoad;

namespace Tarn;

/// <summary>The input-type dropdown of the settings panel; optionally kept in the preference store.</summary>
public sealed class InputTypeSetup
{
    public Dropdown? inputTypeDropdown;
    public bool isSaveInputType;
    private ReactiveProperty<InputType>? _currentInputType;
    private ISaver? _saver;
    private Log? _log;
    private Action<int>? _onOption;
    // Ascending numeric order: index 0 is Mobile, 1 KeyboardMouse.
    private static readonly InputType[] Types = Enum.GetValues<InputType>().OrderBy(t => (int)t).ToArray();

    public void Initialize(ReactiveProperty<InputType> currentInputType, World world)
    {
        _saver = new PrefsSaver("InputTypeSetup", world.Prefs, world.Log);
        _log = world.Log;
        _currentInputType = currentInputType;
        FillDropdown(inputTypeDropdown!);
        Load();
        inputTypeDropdown!.Value = (int)currentInputType.Value;
        _onOption = ChangeDropdownOption;
        inputTypeDropdown.OnValueChanged.AddListener(_onOption);
    }

    public void TearDown()
    {
        if (_onOption != null) inputTypeDropdown?.OnValueChanged.RemoveListener(_onOption);
    }

    private void ChangeDropdownOption(int index)
    {
        _currentInputType!.Value = Types[index];
        Save();
    }

    private static void FillDropdown(Dropdown dropdown)
    {
        dropdown.ClearOptions();
        foreach (var t in Types) dropdown.AddOption(t.ToString());
    }

    private void Save()
    {
        if (isSaveInputType) _saver!.Save("currentInputType", (int)_currentInputType!.Value);
    }

    private void Load()
    {
        if (isSaveInputType) _saver!.Load<int>("currentInputType", Restore);
    }

    // A number that names no input type (a hand-edited file) would leave the dropdown showing one
    // type while another is in use: keep the starting type instead.
    private void Restore(int stored)
    {
        if (!Enum.IsDefined((InputType)stored))
        {
            _log?.Warning($"Preference 'currentInputTypeInputTypeSetup' holds {stored}, which is no input type; the starting one is kept");
            return;
        }
        _currentInputType!.Value = (InputType)stored;
    }
}
