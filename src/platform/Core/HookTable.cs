using System.Collections.Concurrent;
using System.Reflection;

namespace Mina.Platform.Core;

/// <summary>Which hooks a component type overrides, so the loop only visits components that do work.</summary>
internal sealed class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    public bool Prepare, FirstFrame, Frame, Physics, FullScreen;

    public static HookTable For(Type t) => Cache.GetOrAdd(t, static type => new HookTable
    {
        Prepare = Overrides(type, "OnPrepare"),
        FirstFrame = Overrides(type, "OnFirstFrame"),
        Frame = Overrides(type, "OnFrame"),
        Physics = Overrides(type, "OnPhysicsStep"),
        FullScreen = Overrides(type, "OnFullScreenPass"),
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>A platform service that takes part in the frame (physics, UI, audio, ...).
/// Services are created on first use through <see cref="World.GetSystem{T}"/>.</summary>
public abstract class WorldSystem : IDisposable
{
    public World World { get; internal set; } = null!;

    /// <summary>After the input source has written this frame's device state (UI pointer routing).</summary>
    public virtual void RouteInput() { }
    /// <summary>Once per fixed step, after the components' physics ticks.</summary>
    public virtual void Simulate(float fixedDeltaTime) { }
    /// <summary>After frame ticks and routines (animation, audio playheads).</summary>
    public virtual void LateFrame() { }
    /// <summary>Every object of the old scene is gone; kept objects remain.</summary>
    public virtual void SceneUnloaded() { }
    /// <summary>A new scene is built and awake.</summary>
    public virtual void SceneLoaded(Scene scene) { }
    /// <summary>The world is closing: every object is about to go, and nothing will run again.</summary>
    public virtual void Closing() { }
    public virtual void Dispose() { }
}
