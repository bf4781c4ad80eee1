/*
 * Tick drives one frame through fixed phases, and later phases rely on what earlier ones left
 * behind. The component lists it walks are filled when components go live; going dead only nulls a
 * slot, so indexes stay valid while hooks run. Destruction and scene loads wait for EndOfFrame,
 * and Compact closes the holes after that, when no tick loop is walking the lists. Exceptions from
 * hooks and systems are caught and logged one call at a time, so a failing component or system
 * does not stop the rest of the frame.
 */
namespace Mina.Platform.Core;

// The frame loop, in the order written on the class, and the containment of failing hooks.
public sealed partial class World
{
    /// <summary>Runs one frame with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        _current = this;
        // 1. clock
        Time.BeginFrame(realDeltaSeconds);

        // 2. input
        Input.BeginFrame();
        long polled = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        try { InputSource.Poll(this, Input); }
        catch (Exception e) { Log.Error($"Input source failed: {e.GetType().Name}: {e.Message}", e); }
        if (AllocationProbe.On) AllocationProbe.End(polled, "Poll", InputSource);
        Input.SettleTouches();
        // By index with the count read each time, so a system that joins the end of the list
        // during this pass is called in it too.
        for (int i = 0; i < _systems.Count; i++)
        {
            long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
            try { _systems[i].RouteInput(); } catch (Exception e) { SystemFailed(_systems[i], e); }
            if (AllocationProbe.On) AllocationProbe.End(a, "RouteInput", _systems[i]);
        }
        VirtualInput.Settle();

        // 3. first frames
        RunPendingFirstFrames();

        // 4. fixed steps
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                // The count is taken before the hooks run. A component that goes live during this
                // step is appended past n and joins at the next step, which may still fall in this
                // frame.
                int n = _physicsList.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _physicsList[i];
                    if (c == null) continue;
                    try { c.CallPhysicsStep(); }
                    catch (Exception e) { ReportFailure(c, nameof(Hook.Physics), e); }
                }
                // Systems simulate after the physics hooks of the same step, so they see what
                // those hooks changed.
                for (int i = 0; i < _systems.Count; i++)
                {
                    long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
                    try { _systems[i].Simulate(Time.FixedDeltaTime); } catch (Exception e) { SystemFailed(_systems[i], e); }
                    if (AllocationProbe.On) AllocationProbe.End(a, "Simulate", _systems[i]);
                }
            }
            finally { Time.InFixedStep = false; }
        }

        // 5. first frames of components switched on during the fixed steps
        RunPendingFirstFrames();

        // 6. frame ticks
        {
            // Components switched on by a tick land past n and wait for the next frame, where
            // phase 3 runs their first-frame hook before their first tick.
            int n = _frameList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _frameList[i];
                if (c == null) continue;
                try { c.CallFrame(); }
                catch (Exception e) { ReportFailure(c, nameof(Hook.Frame), e); }
            }
        }

        // 7. routines (they stand still with scaled time)
        if (!Time.Paused) Routines.ResumeAll();

        // 8. late services
        for (int i = 0; i < _systems.Count; i++)
        {
            long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
            try { _systems[i].LateFrame(); } catch (Exception e) { SystemFailed(_systems[i], e); }
            if (AllocationProbe.On) AllocationProbe.End(a, "LateFrame", _systems[i]);
        }

        // 9. end of frame
        long ended = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        // Must come before Compact: destroying components and loading a scene leave holes, which
        // can then be closed in the same frame.
        EndOfFrame();
        Compact();
        Graphics.ReleaseStale();
        if (AllocationProbe.On) AllocationProbe.End(ended, "EndOfFrame", this);
    }

    private void RunPendingFirstFrames()
    {
        // Hooks may switch on more components; those join the list and run in this pass.
        for (int i = 0; i < _pendingFirst.Count; i++)
        {
            var c = _pendingFirst[i];
            if (c == null) continue;
            // The slot is given up before the hook runs, so a component that switches itself off
            // inside the hook does not write to this list again.
            _pendingFirst[i] = null;
            c.PendingSlot = -1;
            // A component switched off before its turn was already nulled out by GoDead with
            // FirstFrameDone still false, so it is queued again when it next goes live.
            if (c.FirstFrameDone || !c.Live) continue;
            // Set before the call: a hook that throws is not retried, and one that switches its
            // component off and on does not queue it a second time.
            c.FirstFrameDone = true;
            CallHook(c, Hook.FirstFrame);
        }
        // The loop ran to the live end of the list, so only nulls are left to drop here.
        _pendingFirst.Clear();
        _pendingHoles = 0;
    }

    /// <summary>
    /// Runs at most 8 rounds, so hooks that keep queuing destroys cannot hang the frame; whatever
    /// is left stays queued for the end of the next one.
    /// </summary>
    private void EndOfFrame()
    {
        // Destroys first; a destroy hook may queue more, so drain until quiet.
        for (int guard = 0; guard < 8 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            if (_destroyComponents.Count > 0)
            {
                (_destroyComponents, _destroyingComponents) = (_destroyingComponents, _destroyComponents);
                // The lists were swapped first, so a Destroy call from a hook adds to the other
                // list and does not disturb this enumeration. The next round picks it up.
                try { foreach (var c in _destroyingComponents) DestroyComponentNow(c); }
                finally { _destroyingComponents.Clear(); }
            }
            if (_destroyObjects.Count > 0)
            {
                (_destroyObjects, _destroyingObjects) = (_destroyingObjects, _destroyObjects);
                // An object queued along with its parent may already be gone by its turn;
                // DestroyNow returns at once for it.
                try { foreach (var o in _destroyingObjects) DestroyNow(o); }
                finally { _destroyingObjects.Clear(); }
            }
        }
        // Taken after the destroy rounds, so the old scene is torn down at a point where no tick
        // loop is running. Destroys queued by hooks during the load wait for the next frame's end.
        var req = Scenes.TakeRequest();
        if (req != null) LoadNow(req);
    }

    private void Compact()
    {
        // Compacts above 64 holes, or when holes exceed a quarter of the list, holes included.
        // With 40 slots, 10 holes stay (40 > 40 is false) and 11 trigger it; with 400 slots, 65
        // holes do, though they are under a quarter.
        if (_frameHoles > 64 || (_frameHoles > 0 && _frameHoles * 4 > _frameList.Count)) { CompactList(_frameList, physics: false); _frameHoles = 0; }
        if (_physicsHoles > 64 || (_physicsHoles > 0 && _physicsHoles * 4 > _physicsList.Count)) { CompactList(_physicsList, physics: true); _physicsHoles = 0; }
    }

    // Which slot to set is a flag, not a setter passed in: a lambda's delegate is made on its first
    // use, the first compaction of play.
    private static void CompactList(List<Component?> list, bool physics)
    {
        // Moves survivors down in order, w never passing r. [A, null, B, null, C] becomes [A, B,
        // C] with slots 0, 1 and 2, and the last two entries are cut.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            // The slot must follow the move: GoDead nulls the list by this index, and an old value
            // would knock out another component.
            if (physics) c.PhysicsSlot = w; else c.FrameSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- failure containment

    internal enum Hook { Prepare, Created, FirstFrame, Frame, Physics, Enabled, Disabled, Destroyed }

    /// <summary>
    /// Returns normally even when the hook throws, so callers such as GoLive and the destroy walks
    /// can finish their bookkeeping and go on to the next component.
    /// </summary>
    private void CallHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Prepare: c.CallPrepare(); break;
                case Hook.Created: c.CallCreated(); break;
                case Hook.FirstFrame: c.CallFirstFrame(); break;
                case Hook.Frame: c.CallFrame(); break;
                case Hook.Physics: c.CallPhysicsStep(); break;
                case Hook.Enabled: c.CallEnabled(); break;
                case Hook.Disabled: c.CallDisabled(); break;
                case Hook.Destroyed: c.CallDestroyed(); break;
            }
        }
        catch (Exception e) { ReportFailure(c, hook.ToString(), e); }
    }

    /// <summary>Calls a trigger-volume overlap, collision or capsule hook, containing any failure.</summary>
    public void DeliverOverlapEntered(Component c, Collider other) { if (_tearingDown) return; try { c.CallOverlapEntered(other); } catch (Exception e) { ReportFailure(c, "OverlapEntered", e); } }
    /// <summary>
    /// Dropped while LoadNow destroys the old scene's roots, so components there get no overlap
    /// calls caused by the teardown.
    /// </summary>
    public void DeliverOverlapLeft(Component c, Collider other) { if (_tearingDown) return; try { c.CallOverlapLeft(other); } catch (Exception e) { ReportFailure(c, "OverlapLeft", e); } }
    public void DeliverCollided(Component c, Collision collision) { try { c.CallCollided(collision); } catch (Exception e) { ReportFailure(c, "Collided", e); } }
    public void DeliverCapsuleHit(Component c, CapsuleHit hit) { try { c.CallCapsuleHit(hit); } catch (Exception e) { ReportFailure(c, "CapsuleHit", e); } }
    public void DeliverFullScreenPass(Component c, RenderImage source, RenderImage target)
    {
        try { c.CallFullScreenPass(source, target); }
        catch (Exception e)
        {
            ReportFailure(c, "FullScreenPass", e);
            // The failed pass may have drawn nothing or only part of its output, so the source
            // image is passed on in its place.
            Graphics.Copy(source, target);
        }
    }

    /// <summary>Runs any callback with the same containment as a hook (UI listeners, SDK callbacks).</summary>
    public void Contain(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}", e); }
    }

    internal void ReportFailure(Component c, string hook, Exception e)
    {
        // The object's name is read only while the component is attached; the routine runner
        // reports its failures through here as well.
        string obj = c.IsAttached ? c.Object.Name : "(detached)";
        Log.Error($"{c.GetType().Name} on '{obj}' failed in {hook}: {e.GetType().Name}: {e.Message}", e);
    }

    private void SystemFailed(WorldSystem s, Exception e) =>
        Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}", e);
}
