/*
 * Measures one ray cast through a scene that Setup builds once, after resetting the engine.
 * RayTest then repeats the same cast into the same buffer.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Bench;

/// <summary>A pointer ray through 200 box colliders and 20 mesh colliders (quads), into a reused 8-hit buffer.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PhysicsRayBench
{
    readonly RayHit[] hits = new RayHit[8];
    Ray ray;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineRuntime.Reset();
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("box" + i) { Layer = i % 4 };
            // Twenty columns by ten rows, one unit apart, each box 0.1 deeper than the last.
            // Box110 lands at (0, 0, 11), the one whose 0.4 half-width covers the ray.
            obj.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 5, i * 0.1f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.01f);
        }
        var quad = Mesh.CreateQuad(1, 1);
        for (int i = 0; i < 20; i++)
        {
            var obj = new SceneObject("quad" + i);
            // Shares the ray's x and y.
            obj.Transform.Position = new Vector3(0.2f, 0.1f, 30 + i);
            obj.AddComponent<MeshCollider>().Mesh = quad;
        }
        ray = new Ray(new Vector3(0.2f, 0.1f, -10), Vector3.UnitZ);
    }

    [Benchmark]
    public int RayTest() => Collisions.Raycast(ray, hits, 1000f, Collisions.AllLayers);
}
