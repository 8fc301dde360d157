namespace Pellor.Engine;

public sealed partial class Runtime
{
    /// <summary>At most this many fixed steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds (capped by
    /// <see cref="GameTime.MaximumDeltaTime"/>). The frame, in order:
    /// 1. input: edges start anew and <paramref name="sampleInput"/> writes this frame's state;
    /// 2. components enabled since the last frame get <see cref="Component.OnStart"/>;
    /// 3. fixed steps: scaled time is accumulated and, per step of <see cref="GameTime.FixedDeltaTime"/>,
    ///    fixed-step callbacks run, then each system's fixed step (physics steps, syncs transforms
    ///    and delivers trigger and collision callbacks);
    /// 4. per-frame callbacks, late callbacks, systems' updates, then due coroutines, timed waits
    ///    and main-thread continuations;
    /// 5. removals requested this frame, and timed removals that are due, are carried out.
    /// The presentation draws after this returns.
    /// </summary>
    public void Step(float unscaledDelta, Action<InputState>? sampleInput = null)
    {
        var previousContext = SynchronizationContext.Current;
        var previousRuntime = _current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        _current = this;
        try
        {
            StepInternal(unscaledDelta, sampleInput);
            // A strict run treats an error the content or a rule logged (while loading or in this
            // frame) like a callback exception. A failure already recorded keeps its own kind.
            if (Strict && FatalError == null && Log.FirstError is { } logged) FatalError = new LoggedErrorException(logged);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _current = previousRuntime;
        }
    }

    private void StepInternal(float unscaledDelta, Action<InputState>? sampleInput)
    {
        var t = Time;
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        float dt = MathF.Min(unscaledDelta, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.UnscaledTime += dt;
        t.DeltaTime = dt * t.TimeScale;
        t.Time += t.DeltaTime;

        // 1. Input.
        Input.BeginFrame();
        sampleInput?.Invoke(Input);

        // 2. First-frame callbacks.
        RunPendingStarts();

        // 3. Fixed steps.
        float fixedDt = t.FixedDeltaTime;
        _fixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            t.InFixedStep = true;
            t.FixedTime += fixedDt;
            Walk(_fixed);
            for (int i = 0; i < _systems.Count; i++)
            {
                try { _systems[i].FixedStep(this, fixedDt); }
                catch (Exception ex) { ReportSystemException(_systems[i], ex); }
            }
            t.InFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt) _fixedAccumulator = 0;

        // 4. Per-frame callbacks, then scheduled work.
        Walk(_update);
        Walk(_late);
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Update(this, t.DeltaTime); }
            catch (Exception ex) { ReportSystemException(_systems[i], ex); }
        }
        Coroutines.Tick();
        Scheduler.Tick();
        MainThread.Pump(_reportContinuation ??= ReportContinuationException);

        // 5. Removals.
        CarryOutRemovals();
        _update.Compact();
        _fixed.Compact();
        _late.Compact();
        _registry.Compact();
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].EndFrame(this); }
            catch (Exception ex) { ReportSystemException(_systems[i], ex); }
        }
    }

    private void RunPendingStarts()
    {
        // Components enabled by a first-frame callback start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartPending = false;
            if (!c.EnabledState || c.IsRemoved || c.Started) continue;
            c.Started = true;
            var info = c.TypeInfo;
            if (info.HasStart)
            {
                _running = c;
                try { c.OnStart(); }
                catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnStart), ex); }
                _running = null;
            }
            if (c.EnabledState && !c.IsRemoved) Register(c, info);
        }
        _pendingStart.Clear();
    }

    private void ReportSystemException(IRuntimeSystem system, Exception ex)
    {
        Log.Write(LogLevel.Exception, $"{ex.GetType().Name} in system {system.GetType().Name}: {ex.Message}", null, ex);
        if (Strict) FatalError ??= ex;
    }

    private Action<Exception>? _reportContinuation;

    private void ReportContinuationException(Exception ex)
    {
        // A failure already reported where it happened (a scene that could not load), passed on
        // by the sequence that waited for it: said once, without a second line and a stack trace.
        if (_reportedFailures.TryGetValue(ex, out _)) return;
        Log.Write(LogLevel.Exception, $"{ex.GetType().Name} in a main-thread continuation: {ex.Message}", null, ex);
        if (Strict) FatalError ??= ex;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, object?> _reportedFailures = new();

    /// <summary>
    /// Records a failure that its system has already logged (a scene load that failed): code that
    /// awaited it and throws it on is not reported again, and in strict mode it ends the run.
    /// </summary>
    internal void ReportFailure(Exception ex)
    {
        _reportedFailures.AddOrUpdate(ex, null);
        if (Strict) FatalError ??= ex;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame (callable from any thread).</summary>
    public void Post(Action action) => MainThread.Post(static s => ((Action)s!)(), action);
}
