namespace Mina.Platform.Input;

/// <summary>One key or button across frames. A press that went down and up between two frames is
/// held for one frame and let go on the next, so whoever waits for the release sees it too.
/// Presses that come faster than that wait their turn, one every other frame.</summary>
internal struct Latch
{
    private const int MaxWaiting = 4;
    private bool _down, _tap, _was;
    private byte _waiting;

    public readonly bool Held => _down || _tap;
    public readonly bool Was => _was;
    public readonly bool Pressed => Held && !_was;
    public readonly bool Released => !Held && _was;

    public void BeginFrame()
    {
        _was = Held;
        _tap = false;
        // A waiting press goes out only after a frame let go.
        if (_waiting > 0 && !_was) { _tap = true; _waiting--; }
    }

    public void Set(bool down) => _down = down;

    /// <summary>Went down and up since the last frame.</summary>
    public void Tap()
    {
        // Down again by now: the press shows as held; a release between cannot be shown.
        if (_down) return;
        // Held last frame or already pressed on this one: it must be let go first.
        if (!_was && !_tap) _tap = true;
        else if (_waiting < MaxWaiting) _waiting++;
    }
}
