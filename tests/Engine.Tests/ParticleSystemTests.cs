/*
 * Checks particle emission, ageing, motion, drawing and copying by running frames and reading the
 * live arrays back. Emitter builds a system with a long lifetime, and a test then changes the
 * settings it is about. Time passes through the host's Run, RunFor and Step or through Simulate
 * and prewarming, so expected counts and positions follow from rate, seconds and frames. Drawing
 * is judged mostly from the recording backend and the renderer's list, which are read after frames
 * have been run.
 */
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>The particle system on the headless host's manual clock (60 frames a second).</summary>
public sealed class ParticleSystemTests : EngineTest
{
    readonly RecordingBackend backend;

    public ParticleSystemTests()
    {
        backend = SceneRenderer.InstallRecording(640, 480);
        new SceneObject("camera").AddComponent<Camera>();
    }

    /// <summary>
    /// A lifetime of 100 s outlasts the runs here, so counts do not shrink through deaths unless a
    /// test sets a shorter one. The material uses the built-in particle shader; the ! relies on
    /// that shader being found.
    /// </summary>
    static ParticleSystem Emitter(string name = "emitter", int max = 1000)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.MaxParticles = max;
        system.StartLifetime = 100f;
        system.Renderer.Material = new Material(Shaders.Find(BuiltinShaders.Prefix + "Particles")!);
        return system;
    }

    /// <summary>
    /// Counts are rate times emitting seconds plus bursts: 10 x 1 + 5 = 15. In the third case
    /// cycles begin at 0, 1 and 2 s within 2.5 s, so the burst of 3 fires three times; in the fifth
    /// the rate of 4 works for the single 1 s cycle only.
    /// </summary>
    public static TheoryData<float, int, float, float, bool, int> EmissionCases() => new()
    {
        // rate, burst at 0, cycle, seconds run, looping, expected count
        { 10f, 0, 5f, 1f, true, 10 },
        { 10f, 5, 5f, 1f, true, 15 },
        { 0f, 3, 1f, 2.5f, true, 9 },     // the burst of each started cycle
        { 0f, 3, 1f, 2.5f, false, 3 },    // once: one cycle only
        { 4f, 0, 1f, 3f, false, 4 },      // once: the rate stops with the cycle
        { 30f, 0, 5f, 0.5f, true, 15 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_counts_by_rate_and_bursts(float rate, int burst, float cycle, float seconds, bool looping, int expected)
    {
        var system = Emitter();
        system.RatePerSecond = rate;
        system.Duration = cycle;
        system.Looping = looping;
        if (burst > 0) system.SetBursts([new ParticleBurst(0f, burst)]);
        system.Play();
        Host.RunFor(seconds);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_system_that_ran_its_one_cycle_plays_a_new_one_when_played_again()
    {
        var system = Emitter();
        system.Looping = false;
        system.Duration = 0.5f;
        system.RatePerSecond = 0f;
        system.SetBursts([new ParticleBurst(0f, 3)]);
        system.Play();
        Host.RunFor(1f);
        Assert.False(system.IsPlaying);
        // The cycle is over, but the particles live on, so the second burst adds to them: 3 + 3 =
        // 6.
        Assert.Equal(3, system.ParticleCount);
        system.Play();
        Host.RunFor(0.1f);
        Assert.Equal(6, system.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_maximum_and_emit_works_while_stopped()
    {
        var system = Emitter(max: 8);
        system.Emit(5);
        Assert.Equal(5, system.ParticleCount);
        Assert.False(system.IsPlaying);
        // Only three of these five fit under the maximum of 8; the rest are dropped without an
        // error.
        system.Emit(5);
        Assert.Equal(8, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over_and_live_ones_stay_packed()
    {
        var system = Emitter();
        system.StartLifetime = new FloatRange(0.5f, 1.5f);
        system.Seed = 7;
        system.Emit(200);
        var lifetimes = system.Lifetimes.ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        Host.RunFor(1f);
        int expectedAlive = lifetimes.Count(l => l > 1f + 1e-3f);
        // Sixty frame steps may not add up to exactly 1 s, so a lifetime within 0.001 of it may
        // end either way and widens the allowed range.
        int ambiguous = lifetimes.Count(l => MathF.Abs(l - 1f) <= 1e-3f);
        Assert.InRange(system.ParticleCount, expectedAlive, expectedAlive + ambiguous);
        // Removing a dead particle must move its whole record: if ages and lifetimes were packed
        // differently, a pair could show an age past its lifetime.
        Assert.All(system.Ages.ToArray().Zip(system.Lifetimes.ToArray()), p => Assert.True(p.First < p.Second));
        Host.RunFor(0.6f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Colour_size_and_angle_over_life_are_those_of_the_curves_at_known_times()
    {
        var system = Emitter();
        system.StartLifetime = 2f;
        system.StartSize = 2f;
        system.StartRotation = 30f;
        system.RotationSpeed = 90f;
        system.ColorOverLife = new ParticleGradient(
            [new(0f, new Color(1, 0, 0)), new(1f, new Color(0, 0, 1))],
            [new(0f, 0f), new(0.25f, 1f), new(0.75f, 1f), new(1f, 0f)]);
        system.SizeOverLife = KeyframeCurve.Linear(0f, 1f, 1f, 3f);
        system.Emit(1);
        Host.Run(30); // half a second: a quarter of the life
        // 0.5 s of a 2 s life is 0.25. There red to blue gives (0.75, 0, 0.25), alpha has just
        // reached 1, the size curve gives 1 + 2 x 0.25 = 1.5 times the start size 2, and the angle
        // is 30 + 90 x 0.5 = 75.
        Assert.Equal(0.25f, system.LifeFraction(0), 3);
        var c = system.ParticleColor(0);
        Assert.Equal((0.75f, 0f, 0.25f, 1f), (R(c.r), R(c.g), R(c.b), R(c.a)));
        Assert.Equal(2f * 1.5f, system.ParticleSize(0), 3);
        Assert.Equal(30f + 45f, system.ParticleAngle(0), 2);
        Host.Run(45); // 1.25 s: 0.625 of the life
        Assert.Equal(1f, system.ParticleColor(0).a, 3);
        Host.Run(30); // 1.75 s: 0.875, half way down the fade
        Assert.Equal(0.5f, system.ParticleColor(0).a, 2);

        static float R(float v) => MathF.Round(v, 3);
    }

    [Fact]
    public void Velocity_force_and_velocity_over_life_move_particles_in_the_emitters_space()
    {
        var system = Emitter();
        system.SimulationSpace = ParticleSpace.World;
        system.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // local x is world y
        system.VelocityOverLife = new Vector3(1, 0, 0);
        system.Emit(1);
        Host.RunFor(1f);
        var p = system.Positions[0];
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(1f, p.Y, 2);

        system.Clear();
        system.VelocityOverLife = Vector3.Zero;
        system.Force = new Vector3(2, 0, 0); // world +y after the turn
        system.Emit(1);
        Host.RunFor(1f);
        Assert.Equal(2f, system.Velocities[0].Y, 2);
        // Constant acceleration 2 covers about 1 unit in 1 s; adding it up frame by frame is
        // slightly off (61/60 if velocity is updated first), hence the range.
        Assert.InRange(system.Positions[0].Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Drift_jitters_velocity_on_fixed_steps_on_its_own_axes_only_and_within_its_amplitude()
    {
        var system = Emitter();
        system.Drift = new Vector3(3f, 0f, 0f);
        // Frames are as long as the fixed step, so one frame stands for one drift step and its
        // limit is 3 x 0.02 = 0.06.
        Time.FixedDeltaTime = 0.02f;
        Host.Run(3, 0.02f);
        system.Emit(50);
        Host.Step(0.02f);
        var v = system.Velocities.ToArray();
        // one fixed step: at most the amplitude times the step
        Assert.All(v, x => { Assert.InRange(x.X, -0.06f, 0.06f); Assert.Equal(0f, x.Y); Assert.Equal(0f, x.Z); });
        Assert.Contains(v, x => x.X != 0f);
        Host.Run(100, 0.02f);
        // a random walk spreads: not every particle still crawls
        Assert.Contains(system.Velocities.ToArray(), x => MathF.Abs(x.X) > 0.06f);
        // One step before and a hundred here make 101 steps of at most 0.06.
        Assert.All(system.Velocities.ToArray(), x => Assert.InRange(x.X, -101 * 0.06f, 101 * 0.06f));
    }

    [Fact]
    public void Drift_does_not_run_while_paused()
    {
        var system = Emitter();
        system.Drift = new Vector3(1f, 1f, 1f);
        system.Emit(10);
        // Drift also moves particles of a system that was never played, as the test above shows,
        // so it is the pause that must hold them still.
        system.Pause();
        Host.Run(20, 0.02f);
        Assert.All(system.Velocities.ToArray(), x => Assert.Equal(Vector3.Zero, x));
    }

    [Fact]
    public void Prewarm_starts_with_a_full_system_of_spread_ages()
    {
        var system = Emitter();
        system.Prewarm = true;
        system.RatePerSecond = 20f;
        system.StartLifetime = 1f;
        system.Duration = 3f;
        system.Play();
        // Play alone fills the system, before any frame: 20 per second living 1 s settle at 20,
        // with one either way for particles on the edge.
        Assert.InRange(system.ParticleCount, 19, 21);
        var ages = system.Ages.ToArray();
        Assert.True(ages.Min() < 0.1f && ages.Max() > 0.9f);
        Assert.True(system.IsPlaying);
        Host.RunFor(0.5f);
        Assert.InRange(system.ParticleCount, 19, 21);
    }

    [Fact]
    public void Simulate_fast_forwards_a_stopped_system_and_leaves_it_stopped()
    {
        var system = Emitter();
        system.RatePerSecond = 10f;
        system.Simulate(2f);
        Assert.Equal(20, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Host.RunFor(1f);
        Assert.Equal(20, system.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_everything_and_stop_lets_live_particles_finish()
    {
        var system = Emitter();
        system.RatePerSecond = 10f;
        system.StartLifetime = 1f;
        system.VelocityOverLife = Vector3.UnitX;
        system.Play();
        Host.RunFor(0.5f);
        int live = system.ParticleCount;
        var frozen = system.Positions.ToArray();
        system.Pause();
        Host.RunFor(2f);
        Assert.Equal(live, system.ParticleCount);
        Assert.Equal(frozen, system.Positions.ToArray());

        system.Play(); // resumes
        Host.RunFor(0.3f);
        // Paused time does not count as age: the oldest particle is about 0.8 s old here, still
        // below 1 s, so the three new ones come on top without a death.
        Assert.Equal(live + 3, system.ParticleCount);

        system.Stop();
        int atStop = system.ParticleCount;
        Host.RunFor(0.45f);
        // Ages at the stop are spread up to about 0.8 s, so 0.45 s later the older ones are gone
        // and the younger remain; nothing new replaces them.
        Assert.InRange(system.ParticleCount, 1, atStop - 1);
        Host.RunFor(1f);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        Host.RunFor(0.2f);
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Shapes_place_new_particles_in_their_volume_and_send_them_outward()
    {
        var sphere = Emitter("sphere");
        sphere.Shape = ParticleShape.Sphere;
        sphere.ShapeRadius = 2f;
        sphere.EmitFromShell = true;
        sphere.StartSpeed = 1f;
        sphere.Emit(100);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(2f, sphere.Positions[i].Length(), 3);
            Assert.True(Vector3.Dot(sphere.Positions[i], sphere.Velocities[i]) > 0f);
        }

        var box = Emitter("box");
        box.Shape = ParticleShape.Box;
        box.ShapeBoxSize = new Vector3(2, 4, 0);
        box.Emit(100);
        // The box size is the full extent around the centre, so 2 x 4 x 0 means at most 1 and 2 to
        // either side and a flat z.
        Assert.All(box.Positions.ToArray(), p => { Assert.InRange(p.X, -1f, 1f); Assert.InRange(p.Y, -2f, 2f); Assert.Equal(0f, p.Z); });

        var edges = Emitter("edges");
        edges.Shape = ParticleShape.Edges;
        // one triangle on the x axis, flat: every point lies on the segment from 0 to 10
        edges.SetEdges([Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 0, 0)], [0, 1, 2]);
        edges.Emit(100);
        Assert.All(edges.Positions.ToArray(), p => { Assert.InRange(p.X, 0f, 10f); Assert.Equal(0f, p.Y); });
    }

    [Fact]
    public void A_world_simulation_leaves_particles_behind_while_a_local_one_carries_them()
    {
        var world = Emitter("world");
        world.SimulationSpace = ParticleSpace.World;
        var local = Emitter("local");
        world.Emit(1);
        local.Emit(1);
        world.Transform.LocalPosition = new Vector3(5, 0, 0);
        local.Transform.LocalPosition = new Vector3(5, 0, 0);
        Host.Run(2);
        // Both read zero for different reasons: the world position stayed at the old spot, the
        // local one is relative to the emitter that moved.
        Assert.Equal(Vector3.Zero, world.Positions[0]);
        Assert.Equal(Vector3.Zero, local.Positions[0]);

        var draws = backend.Draws.ToDictionary(d => ((Renderer)d.Source!).Name, d => d);
        Assert.Equal(0f, draws["world"].Mesh.Bounds.Center.X, 3);
        // the local mesh is drawn with the emitter's matrix: its particle lands at x = 5 on screen
        Assert.Equal(0f, draws["local"].Mesh.Bounds.Center.X, 3);
        Assert.Equal(Matrix4x4.Identity, WorldOf(world));
        Assert.Equal(5f, WorldOf(local).Translation.X);
    }

    /// <summary>
    /// Finds the matrix by the identity of the renderer, so a frame must have run since the system
    /// was set up; a system not in the list is an error rather than a default matrix.
    /// </summary>
    Matrix4x4 WorldOf(ParticleSystem system)
    {
        var list = ((SceneRenderer)EngineRuntime.FrameRenderer!).List;
        for (int i = 0; i < list.ItemCount; i++)
            if (ReferenceEquals(list.GetItem(i).Source, system.Renderer)) return list.GetItem(i).World;
        throw new InvalidOperationException("not drawn");
    }

    [Fact]
    public void Each_emitter_is_one_draw_and_its_mesh_holds_a_quad_per_live_particle()
    {
        var emitters = Enumerable.Range(0, 4).Select(i => Emitter("e" + i, 500)).ToArray();
        foreach (var e in emitters) { e.RatePerSecond = 200f; e.StartLifetime = 10f; e.Play(); }
        Host.RunFor(1f);
        Assert.Equal(4, backend.Draws.Count);
        // The index list has room for the maximum of 500 particles at 6 indices a quad, whatever
        // number is alive.
        foreach (var d in backend.Draws) Assert.Equal(500 * 6, d.Mesh.GetTriangles(0).Length);
        var mesh = backend.Draws[0].Mesh;
        int live = emitters[0].ParticleCount;
        Assert.Equal(200, live);
        // live quads have area; the rest of the slots are collapsed
        var positions = mesh.Positions;
        Assert.NotEqual(positions[0], positions[2]);
        // Slots take 4 vertices, so index 800 begins the first unused one; its opposite corners
        // coincide and it covers no pixels.
        Assert.Equal(positions[live * 4], positions[live * 4 + 2]);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var emitters = Enumerable.Range(0, 4).Select(i => Emitter("e" + i, 2500)).ToArray();
        foreach (var e in emitters)
        {
            e.RatePerSecond = 500f;
            e.StartLifetime = new FloatRange(2f, 4f);
            e.RotationSpeed = new FloatRange(-90f, 90f);
            e.Drift = new Vector3(0.5f, 0.5f, 0f);
            e.ColorOverLife = ParticleGradient.Between(Color.White, Color.Blue);
            e.SizeOverLife = KeyframeCurve.Linear(0, 1, 1, 0);
            e.Play();
        }
        // Two seconds of warm-up let one-time allocations happen before the measurement.
        Host.RunFor(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(120);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Guards against an empty result: after 4 s the systems hold about 1500 particles each,
        // below their maximum of 2500.
        Assert.True(emitters.Sum(e => e.ParticleCount) > 3000);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Live_particles_keep_frames_drawing_and_a_finished_emitter_lets_them_rest()
    {
        FrameChanges.SkipUnchangedFrames = true;
        FrameChanges.RefreshSeconds = 1000;
        var system = Emitter();
        system.StartLifetime = 0.5f;
        // A few frames settle the new scene; after that an emitter without particles must cause no
        // drawing.
        Host.Run(5);
        int before = backend.FramesRendered;
        Host.Run(30);
        Assert.Equal(0, backend.FramesRendered - before);

        system.Emit(3);
        before = backend.FramesRendered;
        Host.Run(20);
        // 20 frames are 0.33 s, less than the 0.5 s life, so no frame may be skipped.
        Assert.Equal(20, backend.FramesRendered - before);
        Host.Run(20); // the particles died: one more frame clears them, then nothing
        before = backend.FramesRendered;
        Host.Run(30);
        Assert.Equal(0, backend.FramesRendered - before);
    }

    [Fact]
    public void Particles_face_the_camera_they_are_given()
    {
        var cameraObject = new SceneObject("facing");
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var system = Emitter();
        system.FacingCamera = cameraObject.Transform;
        system.Emit(1);
        system.Renderer.Refresh();
        var quad = system.Renderer.Mesh!.Positions[..4].ToArray();
        // the unit quad in xy turned a quarter about y lies in the zy plane
        Assert.All(quad, v => Assert.Equal(0f, v.X, 4));
        Assert.Equal(1f, quad.Max(v => v.Z) - quad.Min(v => v.Z), 4);
    }

    [Fact]
    public void Copies_of_a_template_keep_particles_and_meshes_of_their_own()
    {
        var holder = new SceneObject("templates");
        // The template is kept under an inactive parent, so it is not drawn itself and the one
        // draw at the end can only come from a copy.
        holder.SetActive(false);
        var template = Emitter("template", 16);
        template.Transform.SetParent(holder.Transform, false);
        template.RatePerSecond = 0f;
        template.SimulationSpace = ParticleSpace.World;
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        // Renderers sharing a mesh would overwrite one another's quads, and destroying one copy
        // could take the mesh from the rest.
        Assert.NotSame(first.Renderer.Mesh, second.Renderer.Mesh);
        Assert.NotSame(template.Renderer.Mesh, first.Renderer.Mesh);
        first.Transform.Position = new Vector3(5, 0, 0);
        first.Emit(3);
        second.Transform.Position = new Vector3(-5, 0, 0);
        second.Emit(1);
        Assert.Equal(0, template.ParticleCount);
        Assert.All(first.Positions.ToArray(), p => Assert.Equal(5f, p.X));
        Assert.Equal(-5f, second.Positions[0].X);

        // the first copy gone, the second still draws its particle
        SceneObject.Destroy(first.SceneObject);
        Host.Run(2);
        var draw = Assert.Single(backend.Draws);
        Assert.Same(second.Renderer, draw.Source);
        Assert.False(draw.Mesh.IsDestroyed);
        Assert.Equal(1, second.ParticleCount);
    }
}
