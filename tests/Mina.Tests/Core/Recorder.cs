/*
 * Lets a test check the order of component hooks: each override adds one `Label.hook` entry, and
 * three of them then call an optional delegate through which the test can act inside the hook.
 */
namespace Mina.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its label.</summary>
public sealed class Recorder : Component
{
    public string Label = "";
    /// <summary>
    /// Give several recorders the same list to see their hooks in one order.
    /// </summary>
    public List<string> Journal = new();
    public Action<Recorder>? OnFrameDo;
    public Action<Recorder>? OnEnabledDo;
    public Action<Recorder>? OnDisabledDo;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");
    protected override void OnCreated() => Note("created");
    protected override void OnFirstFrame() => Note("first");
    /// <summary>
    /// The note comes first, so whatever the delegate sets off is journalled after `frame`.
    /// </summary>
    protected override void OnFrame() { Note("frame"); OnFrameDo?.Invoke(this); }
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnEnabled() { Note("enabled"); OnEnabledDo?.Invoke(this); }
    protected override void OnDisabled() { Note("disabled"); OnDisabledDo?.Invoke(this); }
    protected override void OnDestroyed() => Note("destroyed");
}
