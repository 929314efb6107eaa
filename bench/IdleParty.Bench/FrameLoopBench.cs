using System.Collections;
using BenchmarkDotNet.Attributes;
using IdleParty.Engine;

namespace IdleParty.Bench;

/// <summary>
/// Headless frames of a scene with many active components, each updated every frame and each running a
/// routine that resumes every frame (half wait a frame, half a shared timed wait). One operation is one
/// whole frame; frames per second = 1 / mean. The aim is at least 20,000 frames per second with 1,000 components.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    [Params(1000)]
    public int Components;

    private HeadlessHost _run = null!; // made in [GlobalSetup], which the runner calls before any benchmark

    private sealed class Ticker : Component
    {
        public int Updates, Resumes;
        public float Phase;
        protected override void OnUpdate() { Updates++; Phase += Clock.DeltaTime; }
    }

    private static readonly WaitSeconds Short = new(0.001f);

    private static IEnumerator Loop(Ticker t, bool timed)
    {
        while (true)
        {
            t.Resumes++;
            yield return timed ? Short : null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _run = new HeadlessHost();
        var root = _run.Host.CreateObject("Units");
        for (var i = 0; i < Components; i++)
        {
            var t = _run.Host.CreateObject("Unit" + i, root.Transform).AddComponent<Ticker>();
            t.StartRoutine(Loop(t, timed: i % 2 == 1));
        }
        _run.Step(10); // starts done, lists grown
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void Frame() => _run.Step();
}
