namespace Mina.Tests.Robustness;

/// <summary>A careless player: seeded random keys, buttons, sticks, mouse, clicks, touches and
/// window resizes, fed through the scripted input one frame at a time.</summary>
public sealed class Monkey
{
    private static readonly Key[] Movement = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftShift };
    private static readonly Key[] Taps = { Key.Escape, Key.Tab, Key.E, Key.K, Key.P, Key.Space, Key.C, Key.Enter, Key.LeftControl, Key.Backspace, Key.Alpha1, Key.F1 };
    private static readonly Key[] Holds = { Key.E, Key.Space, Key.C, Key.LeftControl, Key.K };
    private static readonly GamepadButton[] Pad = { GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y, GamepadButton.Start, GamepadButton.Back };

    private readonly Random _r;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<PointerButton> _buttons = new();
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly HashSet<int> _fingers = new();

    public Monkey(int seed) { _r = new Random(seed); }

    /// <summary>When false the monkey only walks and looks: no menus, no notes, no resizes.</summary>
    public bool Wild { get; init; } = true;

    private bool Chance(double p) => _r.NextDouble() < p;
    private float Range(float a, float b) => a + (float)_r.NextDouble() * (b - a);
    private T Pick<T>(T[] items) => items[_r.Next(items.Length)];

    /// <summary>Decides this frame's input.</summary>
    public void Act(ScriptedInput input, World world)
    {
        var d = world.Display;
        if (Chance(0.06))
        {
            var k = Pick(Movement);
            if (_held.Remove(k)) input.Release(k); else { _held.Add(k); input.Hold(k); }
        }
        if (Chance(0.03)) input.SetAxis((GamepadAxis)_r.Next((int)GamepadAxis.Count), Chance(0.2) ? 0f : Range(-1.2f, 1.2f));
        if (Chance(0.5))
        {
            // Mostly small looks, now and then a fling across the desk.
            float scale = Chance(0.02) ? 4000f : 40f;
            input.MovePointer(Range(-scale, scale), Range(-scale, scale));
        }
        if (!Wild) return;

        if (Chance(0.02)) input.Tap(Pick(Taps));
        if (Chance(0.02))
        {
            var k = Pick(Holds);
            if (_held.Remove(k)) input.Release(k); else { _held.Add(k); input.Hold(k); }
        }
        if (Chance(0.01))
        {
            var b = Pick(Pad);
            if (_pad.Remove(b)) input.Release(b); else { _pad.Add(b); input.Hold(b); }
        }
        if (Chance(0.03)) input.PointerAt(Range(-20, d.Width + 20), Range(-20, d.Height + 20));
        if (Chance(0.03)) input.Tap(Chance(0.8) ? PointerButton.Left : PointerButton.Right);
        if (Chance(0.01))
        {
            var b = (PointerButton)_r.Next(3);
            if (_buttons.Remove(b)) input.Release(b); else { _buttons.Add(b); input.Hold(b); }
        }
        if (Chance(0.02))
        {
            int id = _r.Next(4);
            if (_fingers.Remove(id)) input.TouchUp(id);
            else { _fingers.Add(id); input.TouchDown(id, Range(0, d.Width), Range(0, d.Height)); }
        }
        foreach (var id in _fingers)
            if (Chance(0.3)) input.TouchMove(id, Range(0, d.Width), Range(0, d.Height));
        // Now and then a click that means it: on a widget the player can see, so menus get gone through.
        if (Chance(0.01))
        {
            var live = world.FindComponents<Selectable>().Where(b => b.IsInteractable() && b.Object.ActiveInHierarchy).ToList();
            if (live.Count > 0)
            {
                var r = RectTransform.Of(live[_r.Next(live.Count)].Object).GetScreenRect();
                input.PointerAt(r.X + r.Width * Range(0.2f, 0.8f), r.Y + r.Height * Range(0.2f, 0.8f));
                input.Tap(PointerButton.Left);
            }
        }
        if (Chance(0.003)) d.HostResized(_r.Next(320, 3841), _r.Next(180, 2161));
        if (Chance(0.0005)) input.Tap(PointerButton.Middle);
        // The network drops and comes back (F9 in the window).
        if (Chance(0.0008)) world.Device.ToggleOffline();
    }

    /// <summary>Lets go of everything held, so a following phase starts clean.</summary>
    public void LetGo(ScriptedInput input)
    {
        foreach (var k in _held) input.Release(k);
        foreach (var b in _buttons) input.Release(b);
        foreach (var b in _pad) input.Release(b);
        foreach (var id in _fingers) input.TouchUp(id);
        _held.Clear(); _buttons.Clear(); _pad.Clear(); _fingers.Clear();
        for (int a = 0; a < (int)GamepadAxis.Count; a++) input.SetAxis((GamepadAxis)a, 0f);
    }
}
