using Tarn.Input;

namespace Tarn.Example;

/// <summary>Shows the controls of the input type in use, and follows it when the settings change it.</summary>
public sealed class InputHint : Component
{
    public TarnBootstrap? bootstrap;
    public TextLabel? label;
    public string keyboardMouseText = "";
    public string mobileText = "";
    private Action<InputType>? _onType;

    // The bootstrap makes the shared type at creation; by the first frame it exists.
    protected override void OnFirstFrame()
    {
        var type = bootstrap?.CurrentInputType;
        if (type == null) return;
        _onType = Show;
        type.Subscribe(_onType);
        Show(type.Value);
    }

    private void Show(InputType type)
    {
        if (label != null) label.Text = type == InputType.Mobile ? mobileText : keyboardMouseText;
    }

    protected override void OnDestroyed()
    {
        if (_onType != null) bootstrap?.CurrentInputType?.Unsubscribe(_onType);
    }
}
