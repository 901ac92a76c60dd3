/*
 * Advances the engine by one frame: input and clocks, queued first-frame hooks, zero or more fixed
 * physics steps, per-frame hooks, drawing, then removals and scene loads. The hook passes call a
 * behaviour only in the Started state, which the start queue gives it, so that queue runs before
 * them. Removing a component or object in mid-walk leaves a null in its slot; the lists are closed
 * up at set points and the stored indices rewritten. An exception from a hook is reported and the
 * pass goes on, while one thrown by a system ends the frame.
 */
namespace Stratojet.Engine;

/// <summary>The frame loop: the ten steps of one frame, in order.</summary>
public sealed partial class Runtime
{
    /// <summary>Runs one frame with the given real frame time in seconds.</summary>
    public void Frame(float realDt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(realDt);
        MakeCurrent();
        inFrame = true;
        try
        {
            // 1. Input
            input.BeginFrame();
            for (int i = 0; i < systems.Count; i++) { var m = AllocationProbe.Begin(); systems[i].BeginFrame(); AllocationProbe.End(m, systems[i].GetType(), "BeginFrame"); }

            // 2. Clocks
            frameCount++;
            realDeltaTime = realDt;
            realTime += realDt;
            // The cap applies before the scale: with a cap of 0.1 and a scale of 0.5, a 0.5 s
            // hitch advances game time by 0.05 s. At scale 0 the per-frame hooks still run, but
            // game time stands still and delayed removals wait.
            gameDeltaTime = MathF.Min(realDt, maximumDeltaTime) * timeScale;
            gameTime += gameDeltaTime;

            // 3. First-frame steps
            RunStarts();

            // 4. Physics steps on a fixed-step accumulator over game time
            accumulator += gameDeltaTime;
            int steps = 0;
            // What is left over carries to the next frame: with a 0.02 s step, 0.05 s runs two
            // steps and keeps 0.01 s. The small tolerance lets a step run when rounding leaves the
            // sum just short of it.
            while (accumulator >= fixedDeltaTime - 1e-7 && fixedDeltaTime > 0f)
            {
                // At the cap the whole backlog is dropped, so a slow frame does not load the next
                // ones with catch-up steps; fixedTime then falls behind gameTime.
                if (steps >= maxPhysicsStepsPerFrame) { accumulator = 0; break; }
                accumulator -= fixedDeltaTime;
                steps++;
                inFixedStep = true;
                fixedTime += fixedDeltaTime;
                RunHooks(fixedUpdates, HookMask.FixedUpdate);
                for (int i = 0; i < systems.Count; i++) { var m = AllocationProbe.Begin(); systems[i].PhysicsStep(fixedDeltaTime); AllocationProbe.End(m, systems[i].GetType(), "PhysicsStep"); }
                physicsStepCount++;
                routines.ResumePhysics();
                inFixedStep = false;
            }

            // 5. Interface events
            for (int i = 0; i < systems.Count; i++) { var m = AllocationProbe.Begin(); systems[i].DispatchInterface(); AllocationProbe.End(m, systems[i].GetType(), "DispatchInterface"); }

            // 6. Per-frame hooks, then routines
            RunHooks(updates, HookMask.Update);
            routines.ResumeFrame();

            // 7. Late per-frame hooks
            RunHooks(lateUpdates, HookMask.LateUpdate);

            // 8. Draw
            for (int i = 0; i < systems.Count; i++) { if (skipDraw && systems[i] is IPresentsFrames) continue; var m = AllocationProbe.Begin(); systems[i].Draw(); AllocationProbe.End(m, systems[i].GetType(), "Draw"); }

            // 9. End of frame routines
            inEndOfFrame = true;
            routines.ResumeEndOfFrame();
            inEndOfFrame = false;

            // 10. Removals, then scene swaps
            var removals_ = AllocationProbe.Begin();
            RunRemovals();
            Compact();
            AllocationProbe.End(removals_, typeof(Runtime), "Removals");
            var loads = AllocationProbe.Begin();
            AllocationProbe.loading++;
            try { RunSceneLoads(); }
            finally { AllocationProbe.loading--; }
            AllocationProbe.End(loads, typeof(SceneManager), AllocationProbe.SceneLoad);
            for (int i = 0; i < systems.Count; i++) { var m = AllocationProbe.Begin(); systems[i].EndFrame(); AllocationProbe.End(m, systems[i].GetType(), "EndFrame"); }
        }
        finally
        {
            // Reset here too, because a system that throws inside a physics step would otherwise
            // leave inFixedStep set.
            inFrame = false;
            inFixedStep = false;
            inEndOfFrame = false;
        }
    }

    void RunStarts()
    {
        // A new scene's objects starting belong to its load; later starts (copies made in play) are play.
        bool sceneStarting = frameCount == sceneSwapFrame + 1;
        // frameCount has already been raised for this frame, so a sceneSwapFrame of 7 matches in
        // frame 8 only.
        if (sceneStarting) AllocationProbe.loading++;
        try { RunStartQueue(); }
        finally { if (sceneStarting) AllocationProbe.loading--; }
    }

    void RunStartQueue()
    {
        // Components created by a first-frame step start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b is null) continue;
            if (b.life != LifeState.Enabled && b.life != LifeState.Awake) { b.startQueueIndex = -1; startQueue[i] = null!; continue; }
            // Keeping its slot and index stops Enable from queueing it a second time.
            if (b.life != LifeState.Enabled) continue; // disabled before its first frame: waits in the queue
            // The state moves and the slot is cleared before the hook runs, so a Start that
            // disables or removes its own behaviour finds it already started and out of the queue.
            // A Start that throws is not repeated.
            b.MoveTo(LifeState.Started);
            b.startQueueIndex = -1;
            startQueue[i] = null!;
            if ((b.hooks & HookMask.Start) != 0)
            {
                var m = AllocationProbe.Begin();
                try { b.CallStart(); }
                catch (Exception e) { ErrorReporter.Report(e, "Start", b); }
                AllocationProbe.End(m, b.GetType(), "Start");
            }
        }
        int w = 0;
        for (int r = 0; r < startQueue.Count; r++)
        {
            var b = startQueue[r];
            if (b is null) continue;
            // Enable and DestroyComponent rely on this index matching the slot: [null, B, null, D]
            // becomes [B, D] with indices 0 and 1.
            b.startQueueIndex = w;
            startQueue[w++] = b;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    static void RunHooks(HookList list, HookMask hook)
    {
        var items = list.items;
        // The count is taken once, so behaviours added by a hook are not visited in this pass.
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || b.life != LifeState.Started) continue;
            var m = AllocationProbe.Begin();
            try
            {
                switch (hook)
                {
                    case HookMask.Update: b.CallUpdate(); break;
                    case HookMask.LateUpdate: b.CallLateUpdate(); break;
                    default: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { ErrorReporter.Report(e, hook.ToString(), b); }
            AllocationProbe.End(m, b.GetType(), hook switch { HookMask.Update => "Update", HookMask.LateUpdate => "LateUpdate", _ => "FixedUpdate" });
        }
    }

    void RunRemovals()
    {
        if (removals.Count == 0) return;
        dueNow.Clear();
        int w = 0;
        for (int r = 0; r < removals.Count; r++)
        {
            var e = removals[r];
            if (e.obj.destroyed) continue;
            if (e.due <= gameTime + TimeTolerance) dueNow.Add(e);
            else removals[w++] = e;
        }
        // The list is settled before any removal hook runs; a removal scheduled by such a hook is
        // appended and looked at next frame, even with no delay.
        removals.RemoveRange(w, removals.Count - w);
        for (int i = 0; i < dueNow.Count; i++)
        {
            var e = dueNow[i];
            // A use of -1 marks a plain removal. Otherwise it is the copy's poolUse when
            // scheduled, and Recycle does nothing if that number has changed since.
            if (e.use >= 0) Recycle(e.obj, e.use); else DestroyNow(e.obj);
        }
        dueNow.Clear();
    }

    void Compact()
    {
        updates.Compact(); lateUpdates.Compact(); fixedUpdates.Compact();
        if (!objectsDirty) return;
        objectsDirty = false;
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var o = objects[r];
            if (o is null) continue;
            // DestroyObject finds an object's slot through this index, so it must follow each
            // move.
            o.registryIndex = w;
            objects[w++] = o;
        }
        objects.RemoveRange(w, objects.Count - w);
    }
}
