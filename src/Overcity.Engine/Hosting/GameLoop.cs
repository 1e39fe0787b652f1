namespace Overcity.Engine;

/// <summary>
/// The frame, in order: time; input; start steps; fixed steps (fixed updates, physics step with its
/// trigger and contact callbacks, routines waiting on the step) as many as the scaled time asks;
/// start steps; frame updates; routines; after-update systems (navigation); animation (advance,
/// events, root motion); late updates; after-late-update systems; end-of-frame routines; timed calls;
/// end-of-frame destruction; scene switches. The host draws after that.
/// </summary>
public static class GameLoop
{
    private static double _accumulator;

    /// <summary>True while a frame is being stepped (scene loads wait for its end).</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Polls input for the frame number given; set by whoever owns the input devices.</summary>
    public static Action<int> InputPhase;

    /// <summary>Fixed steps taken by the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    public static void Step(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTime = realDelta;
            Time.RealTimeD += realDelta;
            float capped = Math.Min(realDelta, Time.MaximumDeltaTime);
            Time.UnscaledGameTimeD += capped;
            float dt = capped * Time.TimeScale;
            Time.FrameDelta = dt;
            Time.SmoothDeltaTime += (dt - Time.SmoothDeltaTime) * 0.2f;
            Time.GameTimeD += dt;

            long inputMark = AllocationProbe.Mark();
            InputPhase?.Invoke(Time.FrameCount);
            AllocationProbe.Add(inputMark, typeof(GameLoop), "InputPhase");

            var scene = SceneManager.ActiveScene;
            if (scene != null && scene.IsLive)
            {
                Lifecycle.RunPendingStarts(scene);
                RunFixedSteps(scene, dt);
                Lifecycle.RunPendingStarts(scene);
                scene.Updates.Run(0);
                Scheduler.RunRoutines(0);
                RunSystems(scene, 1, dt);
                RunSystems(scene, 2, dt);
                scene.LateUpdates.Run(2);
                RunSystems(scene, 3, dt);
                Scheduler.RunRoutines(2);
                Scheduler.RunTimedCalls();
                long mark = AllocationProbe.Mark();
                scene.RunPendingDestroys();
                AllocationProbe.Add(mark, typeof(Scene), "RunPendingDestroys");
                mark = AllocationProbe.Mark();
                scene.ReserveAhead();
                AllocationProbe.Add(mark, typeof(Scene), "ReserveAhead");
            }
            else
            {
                Scheduler.RunTimedCalls();
            }
        }
        finally { InFrame = false; }
        long loadMark = AllocationProbe.Mark();
        SceneManager.ProcessLoads();
        AllocationProbe.Add(loadMark, typeof(SceneManager), "ProcessLoads");
        // sound is mixed in step with frames, so a recorded run is as long as the frames it ran
        AudioSettings.Backend.RenderFrame(realDelta);
    }

    private static void RunFixedSteps(Scene scene, float dt)
    {
        _accumulator += dt;
        double step = Time.FixedDeltaTime;
        int maxSteps = Math.Max(1, (int)Math.Ceiling(Time.MaximumDeltaTime / step));
        int steps = 0;
        while (_accumulator >= step - 1e-9 && steps < maxSteps)
        {
            Time.InFixedStep = true;
            try
            {
                Time.FixedTimeD += step;
                scene.FixedUpdates.Run(1);
                float fdt = (float)step;
                RunSystems(scene, 0, fdt);
                Scheduler.RunRoutines(1);
            }
            finally { Time.InFixedStep = false; }
            TouchControls.FixedStepTaken();
            _accumulator -= step;
            steps++;
            step = Time.FixedDeltaTime; // a step may change it (slow motion)
        }
        if (steps == maxSteps && _accumulator > step) _accumulator = 0; // don't spiral after a stall
        LastFixedSteps = steps;
    }

    // a plain index walk: enumerating the interface would allocate every frame
    private static void RunSystems(Scene scene, int phase, float dt)
    {
        var systems = scene.SystemList;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            long mark = AllocationProbe.Mark();
            switch (phase)
            {
                case 0: s.FixedStep(dt); break;
                case 1: s.AfterUpdate(dt); break;
                case 2: s.Animate(dt); break;
                default: s.AfterLateUpdate(dt); break;
            }
            if (AllocationProbe.On) AllocationProbe.Add(mark, s, phase == 0 ? "FixedStep" : phase == 1 ? "AfterUpdate" : phase == 2 ? "Animate" : "AfterLateUpdate");
        }
    }

    internal static void Reset()
    {
        _accumulator = 0;
        InFrame = false;
        LastFixedSteps = 0;
    }
}
