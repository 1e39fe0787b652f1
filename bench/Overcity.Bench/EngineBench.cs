/*
 * Steps a headless scene of 1,000 Busy behaviours and prints the median frame time and the bytes
 * allocated per frame. Start sets each one's coroutine and timed call going, so a step covers
 * Update, the routine and, on some frames, Tick.
 */
using System.Collections;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>1,000 plain behaviours, each with a frame update, a running routine and a repeating timed call.</summary>
public static class EngineBench
{
    private sealed class Busy : Behaviour
    {
        public float Value;
        public override void Start()
        {
            StartCoroutine(Spin());
            InvokeRepeating(nameof(Tick), 0.1f, 0.25f);
        }
        public override void Update() => Value += Time.DeltaTime;
        private IEnumerator Spin()
        {
            while (true)
            {
                Value *= 0.5f;
                yield return null;
            }
        }
        private void Tick() => Value = 0f;
    }

    public static void Run()
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        host.Load(_ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject($"busy{i}").AddComponent<Busy>();
        });
        // Two seconds' worth of frames go by first, keeping start-up work out of both figures.
        host.Step(120);
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 600), "B");
    }
}
