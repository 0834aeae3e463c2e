/*
 * Times Tween.Step over a fixed population of tweens that Setup starts after resetting the engine.
 * All of them loop, so none finishes and the load stays the same from pass to pass.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench;

/// <summary>One per-frame pass over 10,000 running tweens (moves, rotations, scales and value tweens).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TweenBench
{
    const int TWEENS = 10_000;
    static float sink;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineRuntime.Reset();
        // 2,500 objects with four tweens each make the 10,000.
        for (int i = 0; i < TWEENS / 4; i++)
        {
            var obj = new SceneObject("o" + i);
            // Durations run from 1 to 7 s, so the moves do not all wrap in the same pass.
            Tween.Move(obj, 1f + i % 7).To(i, i, 0f).Loop().Start();
            Tween.Rotate(obj, 2f).ToZ(180f).PingPong().Loop().Start();
            Tween.Scale(obj, 0.5f).To(2f, 2f, 2f).Ease(Tween.EaseType.easeOutBounce).PingPong().Loop().Start();
            var value = Tween.Value(3f).From(0f).To(10f);
            value.OnUpdate(v => sink = v);
            value.Loop().Tags(new[] { "scene-1" }).Start();
        }
    }

    [Benchmark]
    public void Pass() => Tween.Step(1f / 60f, 1f / 60f);
}
