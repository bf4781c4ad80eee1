namespace Mina.Platform.Ui;

/// <summary>An ordered list of handlers raised by a widget (a click, a value change).
/// Listeners wired by the scene survive <see cref="RemoveAllListeners"/>, which only clears those
/// added at run time. A failing listener is logged and the others still run.</summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    // Copy on write: a listener may add or remove listeners while the event is being raised.
    private TDelegate[] _scene = Array.Empty<TDelegate>();
    private TDelegate[] _runtime = Array.Empty<TDelegate>();

    /// <summary>Names the widget in failure messages; set by the widget that owns the event.</summary>
    internal Component? Owner { get; set; }
    internal string EventName { get; set; } = "event";

    /// <summary>Number of listeners, scene-wired and run-time.</summary>
    public int ListenerCount => _scene.Length + _runtime.Length;

    /// <summary>A listener wired by the scene (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddSceneListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _scene = Append(_scene, listener);
    }

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime = Append(_runtime, listener);
    }

    /// <summary>Removes the last added run-time listener bound to the same object and operation.</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (listener == null) return;
        for (int i = _runtime.Length - 1; i >= 0; i--)
        {
            if (!_runtime[i].Equals(listener)) continue;
            var next = new TDelegate[_runtime.Length - 1];
            Array.Copy(_runtime, 0, next, 0, i);
            Array.Copy(_runtime, i + 1, next, i, _runtime.Length - i - 1);
            _runtime = next;
            return;
        }
    }

    /// <summary>Removes every listener added at run time.</summary>
    public void RemoveAllListeners() => _runtime = Array.Empty<TDelegate>();

    private static TDelegate[] Append(TDelegate[] list, TDelegate d)
    {
        var next = new TDelegate[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[list.Length] = d;
        return next;
    }

    // Scene listeners first, then run-time ones in the order they were added.
    protected void Raise<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var scene = _scene;
        var runtime = _runtime;
        for (int i = 0; i < scene.Length; i++) CallOne(scene[i], arg, call);
        for (int i = 0; i < runtime.Length; i++) CallOne(runtime[i], arg, call);
    }

    private void CallOne<TArg>(TDelegate d, TArg arg, Action<TDelegate, TArg> call)
    {
        var owner = Owner;
        if (owner == null || !owner.IsAttached) { call(d, arg); return; }
        try { call(d, arg); }
        catch (Exception e)
        {
            owner.World.Log.Error($"{owner.GetType().Name} on '{owner.Object.Name}': a {EventName} listener failed: {e.GetType().Name}: {e.Message}", e);
        }
    }
}

/// <summary>A widget event without an argument (a button's click).</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    private static readonly Action<Action, byte> CallNoArg = static (d, _) => d();

    // Written out, so the caller above is made with the first event (a widget's, at load) rather
    // than on the first click of play.
    static UiEvent() { }

    public void Invoke() => Raise<byte>(0, CallNoArg);
}

/// <summary>A widget event with one argument (a slider's value, a dropdown's index).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    private static readonly Action<Action<T>, T> CallWithArg = static (d, a) => d(a);

    static UiEvent() { }

    public void Invoke(T value) => Raise(value, CallWithArg);
}
