/*
 * Checks the particles component, from its authored keys to the running particle system, and the
 * particles action that plays it. Emitter makes the node data, Page builds a scene, prepares it
 * and shows it, and P fetches the component by node id. Play takes a time, where 0 sets no limit,
 * and a callback for completion; Step then lets the frames run that emit particles and end the
 * play. The action tests wire the outputs to a recorder with id 9, whose notes Noted returns in
 * order.
 */
using BookPlayer.UI;
using Engine.Particles;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>The particles component and the particles action on a page.</summary>
public class ParticlesComponentTests : ActionTest
{
    /// <summary>
    /// The colours from white to red are a default only: a key of the same name passed in replaces
    /// them.
    /// </summary>
    static OrderedHashtable Emitter(int id, params (string key, object? value)[] keys)
    {
        var table = T(("life_color", L(new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255))));
        foreach (var (k, v) in keys) table[k] = v;
        return NodeData(id, "emitter" + id, ("components", T(("particles", table))));
    }

    Scene Page(string type, OrderedHashtable[] nodes, params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, type, ("nodes", L(nodes.Cast<object?>().ToArray())), ("actions", L(actions))))).scenes![0];
        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
        return scene;
    }

    Scene Page(params OrderedHashtable[] nodes) => Page("scene2d", nodes);

    static ParticlesComponent P(Scene scene, int id) => (ParticlesComponent)((Node)scene.project!.references[id]).particlesComponent!;

    [Fact]
    public void The_particles_type_builds_an_emitter_on_the_node_with_the_default_quad_and_texture()
    {
        var scene = Page(Emitter(1));
        var p = P(scene, 1);
        // The node holds the emitter in two fields, and both must point to the same component.
        Assert.Same(p, ((Node)scene.project!.references[1]).meshComponent);
        Assert.NotNull(p.internalParticleSystem);
        Assert.IsType<ParticleRenderer>(p.meshRenderer);
        var material = p.meshRenderer!.Materials[0];
        Assert.Equal("BookPlayer/Particles", material.Shader.Name);
        Assert.Equal(ParticleArt.DEFAULT_PARTICLE, material.MainTexture!.Name);
        // Without vertices of its own the emitter gets a quad with half a side of 1.28. Its two
        // triangles share the edge between corners 0 and 2.
        Assert.Equal(new Vector3(1.28f, 1.28f, 0), p.mesh!.Positions[2]);
        Assert.Equal(new[] { 1, 0, 2, 2, 0, 3 }, p.mesh.GetTriangles(0).ToArray());
        // Building and showing the scene must not start the emitter; that is left to Play or an
        // action.
        Assert.False(p.internalParticleSystem!.IsPlaying);
        // In world space, particles already born do not move along with the node.
        Assert.Equal(ParticleSpace.World, p.internalParticleSystem.SimulationSpace);
    }

    [Fact]
    public void A_particle_mesh_of_two_parts_is_logged_and_cut_to_its_first_and_a_fractional_count_gives_the_default()
    {
        // A quad cut into two triangles with a material for each, which is one part more than a
        // particle can have.
        var table = T(("materials", L(T(("key", "a")), T(("key", "b")))),
            ("vertices", new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }),
            ("indices", L(new[] { 0, 1, 2 }, new[] { 0, 2, 3 })),
            ("uv0", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }),
            ("life_color", L(new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255))), ("count", 12.5f));
        var scene = Page(NodeData(1, "spark", ("components", T(("particles", table)))));
        var p = P(scene, 1);
        // The message names the node, so an author can find the faulty emitter.
        Assert.True(Logs.Contains(LogLevel.Error, "Invalid particle spark"));
        Assert.Equal(1, p.mesh!.SubMeshCount);
        Assert.False(p.noMaterials);
        // The count 12.5 is not a whole number, so it is not rounded but replaced by the default
        // of 100.
        Assert.Equal(100, p.internalParticleSystem!.MaxParticles);
        p.Play(0f, null);
        Step(1.1f);
        // each particle is drawn as the first part only: one triangle per slot
        Assert.Equal(100 * 3, DrawnMesh(p).GetTriangles(0).Length);
    }

    static Mesh DrawnMesh(ParticlesComponent p)
    {
        var renderer = (ParticleRenderer)p.meshRenderer!;
        // The drawn mesh is brought up to date on request here, since the test wants it at once
        // and not when the renderer next needs it.
        renderer.Refresh();
        return renderer.Mesh!;
    }

    /// <summary>
    /// The soft variant is chosen for 3D scenes and only where the device allows it, as the
    /// third-last row and the one after it show. A popup has its own variant, and a shader named by
    /// the author wins even on a device without soft particles.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string> ShaderCases() => new()
    {
        { "scene2d", null, null, true, "BookPlayer/Particles" },
        { "scene2d", "additive", null, true, "BookPlayer/ParticlesAdditive" },
        { "popup", "additive", null, true, "BookPlayer/ParticlesPopupAdditive" },
        { "scene3d", "additive", null, true, "BookPlayer/SoftParticlesAdditive" },
        { "scene3d", null, null, false, "BookPlayer/Particles" },
        { "scene2d", null, "SoftParticles", false, "BookPlayer/SoftParticles" },
    };

    [Theory]
    [MemberData(nameof(ShaderCases))]
    public void The_shader_name_follows_scene_kind_blending_and_device(string sceneType, string? blending, string? shader, bool soft, string expected)
    {
        // Set before the page is built, because the material is chosen during the build. A level
        // of 40 allows soft particles and 20 does not.
        Player.qualityManager = new QualityManager(soft ? 40 : 20, "test");
        var keys = new List<(string, object?)>();
        if (blending != null) keys.Add(("blending", blending));
        if (shader != null) keys.Add(("shader", shader));
        var scene = Page(sceneType, [Emitter(1, keys.ToArray())]);
        Assert.Equal(expected, P(scene, 1).meshRenderer!.Materials[0].Shader.Name);
    }

    [Fact]
    public void Opacity_keys_make_the_fade_gradient()
    {
        var p = P(Page(Emitter(1, ("life_opacity", new Vector2(0.2f, 0.3f)))), 1);
        var keys = p.internalParticleSystem!.ColorOverLife!.AlphaKeys.ToArray();
        // The two numbers are the lengths of fading in and out, so the second one counts back from
        // the end: 1 - 0.3 = 0.7. Rounding hides the float error of that subtraction.
        Assert.Equal(new[] { (0f, 0f), (0.2f, 1f), (0.7f, 1f), (1f, 0f) }, keys.Select(k => (MathF.Round(k.Time, 4), k.Alpha)));

        // The fades overlap when their lengths add up to more than 1, here 1.2. Four keys cannot
        // describe that, so the curve is given by eight.
        var overlap = P(Page(Emitter(1, ("life_opacity", new Vector2(0.6f, 0.6f)))), 1).internalParticleSystem!.ColorOverLife!;
        Assert.Equal(8, overlap.AlphaKeys.Length);
        // In the overlap the fades are multiplied: at 3/7 fading in gives 0.4286 / 0.6 = 0.714 and
        // fading out 0.5714 / 0.6 = 0.952, together 0.680.
        Assert.Equal(0.68f, overlap.Evaluate(3f / 7f).a, 2);
        Assert.Equal(new Color(1, 0, 0, 0), overlap.Evaluate(1f));
    }

    [Fact]
    public void Shots_fire_whole_bursts_a_step_apart_and_complete_one_step_after_the_last()
    {
        var scene = Page(Emitter(1, ("shots", true), ("rate", 2.5f), ("life_time", new Vector2(1f, 3f)), ("count", 20)));
        var p = P(scene, 1);
        // There is room for two bursts of 20, as particles living up to 3 seconds are still there
        // when the next burst comes after 2.5. With room for one, the second burst would be cut
        // short.
        Assert.Equal(40, p.internalParticleSystem!.MaxParticles);
        Assert.Equal(2.5f, p.shotsStep);
        int completed = 0;
        var counts = new List<int>();
        p.Play(0f, () => completed++);
        // Read before any frame has run: the first burst leaves at once inside Play.
        counts.Add(p.internalParticleSystem.ParticleCount);
        Step(2.6f);
        counts.Add(p.internalParticleSystem.ParticleCount);
        Step(2.5f);
        // 5.1 seconds have gone by here. The callback comes within the next step, by 7.6 seconds,
        // and five more seconds must not bring another.
        Assert.Equal(0, completed);
        Step(2.5f);
        Assert.Equal(1, completed);
        Step(5f);
        Assert.Equal(1, completed);
        Assert.Equal(20, counts[0]);
        Assert.InRange(counts[1], 21, 40); // the second shot beside what is left of the first
        Assert.False(p.playing);
    }

    /// <summary>
    /// The bound has to be applied before the room for shots is doubled. Twice 1,500,000,000 is
    /// 3,000,000,000, which is more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(false, int.MaxValue)]
    [InlineData(true, int.MaxValue)]
    [InlineData(true, 1_500_000_000)]
    public void A_count_beyond_any_page_is_cut_to_the_bound_with_a_logged_error(bool shots, int count)
    {
        var scene = Page(Emitter(1, ("shots", shots), ("rate", 3), ("count", count)));
        var p = P(scene, 1);
        Assert.Equal(ParticlesComponent.MAX_COUNT * (shots ? 2 : 1), p.internalParticleSystem!.MaxParticles);
        Assert.True(Logs.Contains(LogLevel.Error, $"count {count} is over {ParticlesComponent.MAX_COUNT}"));
    }

    [Fact]
    public void Shots_with_a_time_stop_when_the_time_runs_out()
    {
        var scene = Page(Emitter(1, ("shots", true), ("rate", 10), ("life_time", new Vector2(2f, 2f)), ("count", 5)));
        var p = P(scene, 1);
        int completed = 0, emitted = 0;
        var ps = p.internalParticleSystem!;
        var born = ps.ParticleBorn;
        // The handler found here is kept and called after the count, since replacing it would
        // switch off whatever the component does at a birth.
        ps.ParticleBorn = (system, i) => { emitted++; born?.Invoke(system, i); };
        p.Play(4f, () => completed++);
        for (int i = 0; i < 6 * 60; i++)
        {
            Host.Step(1f / 60f);
            // Frame 230 is about 3.8 seconds in, just short of the 4 asked for.
            if (completed == 1 && i < 230) Assert.Fail("completed early at frame " + i);
        }
        // The second burst comes at 2 seconds, when the first has lived out its time, and not at
        // the rate of 10. None starts at 4, when the time is up, so there are 2 × 5 births.
        Assert.Equal(10, emitted); // shots at 0 and 2 s
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_continuous_emitter_plays_for_its_time_in_unscaled_time_then_lets_particles_finish()
    {
        var scene = Page(Emitter(1, ("rate", 10), ("life_time", new Vector2(1f, 1f)), ("count", 100)));
        var p = P(scene, 1);
        int completed = 0;
        // At half speed, 2.1 seconds are only 1.05 in scaled time. A completion delay on the
        // scaled clock would not be over when the test expects it.
        Time.TimeScale = 0.5f;
        try
        {
            p.Play(2f, () => completed++);
            // Both calls pass a callback, yet only one completion may come, so the second play has
            // to take the place of the first.
            p.Play(2f, () => completed++); // a second play restarts the one completion delay
            Step(1.9f);
            Assert.Equal(0, completed);
            Assert.True(p.internalParticleSystem!.IsEmitting);
            Step(0.2f);
            Assert.Equal(1, completed);
            Assert.False(p.internalParticleSystem.IsEmitting);
            // The end of the time stops new births only; particles already in flight live on.
            Assert.True(p.internalParticleSystem.ParticleCount > 0);
            // Three seconds outlast a lifetime of 1 second even at half speed, where they count as
            // 1.5.
            Step(3f);
            Assert.Equal(0, p.internalParticleSystem.ParticleCount);
            Assert.Equal(1, completed);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_point_emitter_starts_particles_at_the_impulse_speed_and_a_zone_kicks_them_outward()
    {
        var point = P(Page(Emitter(1, ("impulse", 50f), ("rate", 20))), 1);
        point.Play(0f, null);
        Step(0.1f);
        var ps = point.internalParticleSystem!;
        Assert.True(ps.ParticleCount > 0);
        for (int i = 0; i < ps.ParticleCount; i++) Assert.Equal(50f, ps.Velocities[i].Length(), 2);

        var zone = Emitter(2, ("impulse", 50f), ("rate", 20), ("emitter_type", "SphereZone"), ("sphere_radius", 1f));
        // Moved off the origin so that outward has to mean away from the centre of the zone;
        // measured from the world origin the directions would be wrong.
        zone["position"] = new Vector3(3, 0, 0);
        var sphere = P(Page(zone), 2);
        sphere.Play(0f, null);
        Step(0.1f);
        var ss = sphere.internalParticleSystem!;
        for (int i = 0; i < ss.ParticleCount; i++)
        {
            var away = ss.Positions[i] - new Vector3(3, 0, 0);
            Assert.Equal(50f, ss.Velocities[i].Length(), 1);
            // A positive dot product means that the speed points away from the centre.
            Assert.True(Vector3.Dot(away, ss.Velocities[i]) > 0f);
        }
    }

    [Fact]
    public void Particles_on_a_curve_path_travel_it_once_over_their_life_from_where_they_were_born()
    {
        // The path is an L with two sides of 10, so the corner is reached at half the lifetime.
        var path = NodeData(5, "route", ("components", T(("curvepath", T(("vertexes", L(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0))))))));
        var emitter = Emitter(1, ("curvePath", 5), ("rate", 1), ("life_time", new Vector2(2f, 2f)));
        emitter["position"] = new Vector3(0, 5, 0);
        var p = P(Page(emitter, path), 1);
        Assert.True(p.HasPath);
        p.Play(0f, null);
        Step(1f);
        var ps = p.internalParticleSystem!;
        int oldest = 0;
        // Looks for the oldest particle, the one that has gone furthest along the path.
        for (int i = 1; i < ps.ParticleCount; i++) if (ps.Ages[i] > ps.Ages[oldest]) oldest = i;
        float lived = ps.Ages[oldest] / ps.Lifetimes[oldest];
        // The path is added to the place of birth, (0, 5, 0), and not followed in its own place.
        // At 0.75 of its life a particle has covered 15 units, 10 across and 5 up, and stands at
        // (10, 10, 0).
        var expected = new Vector3(0, 5, 0) + (lived <= 0.5f ? new Vector3(20 * lived, 0, 0) : new Vector3(10, 20 * lived - 10, 0));
        Assert.True(Vector3.Distance(expected, ps.Positions[oldest]) < 0.01f, $"{expected} vs {ps.Positions[oldest]}");
    }

    [Fact]
    public void A_path_zone_emits_from_the_segments_of_its_curve()
    {
        var path = NodeData(5, "zone", ("components", T(("curvepath", T(("vertexes", L(new Vector3(0, 0, 0), new Vector3(20, 0, 0))))))),
            ("position", new Vector3(-10, 4, 0)));
        // The curve runs from 0 to 20 on a node at (-10, 4, 0), so births must lie between x = -10
        // and 10 at y = 4. That shows the place of the path's node is counted in.
        var p = P(Page(Emitter(1, ("emitter_type", "PathZone"), ("curveZone", 5), ("rate", 200), ("count", 400)), path), 1);
        p.Play(0f, null);
        Step(0.2f);
        var ps = p.internalParticleSystem!;
        // 200 a second for 0.2 seconds give about 40 births; the lower bound leaves room for the
        // timing of frames.
        Assert.True(ps.ParticleCount > 30);
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            Assert.InRange(ps.Positions[i].X, -10.02f, 10.02f);
            Assert.InRange(ps.Positions[i].Y, 3.98f, 4.02f);
        }
        // Births must also reach the second half of the segment, so emitting only from its start
        // would fail.
        Assert.True(Enumerable.Range(0, ps.ParticleCount).Max(i => ps.Positions[i].X) > 0f);
    }

    [Fact]
    public void Playing_a_hidden_node_shows_it_and_a_scene_reset_clears_the_particles()
    {
        var hidden = Emitter(1, ("rate", 10));
        hidden["visible"] = false;
        var scene = Page(hidden);
        var node = (Node)scene.project!.references[1];
        var p = P(scene, 1);
        p.Play(0f, null);
        Assert.True(node.visible);
        Step(0.5f);
        Assert.True(p.internalParticleSystem!.ParticleCount > 0);
        // Preparing the scene again is its reset: it stops the emitter and removes particles in
        // flight, so a replay starts empty.
        scene.PreparePlaying();
        Assert.Equal(0, p.internalParticleSystem.ParticleCount);
        Assert.False(p.playing);
    }

    // ---- the particles action

    static OrderedHashtable ParticleAction(int id, int target, float? time, params (string key, object? value)[] more)
    {
        // Wires all three outputs to the recorder, so an output that should not fire would show up
        // in the notes.
        var entry = ActionData("Particle", id, ("object", target), Rels(Rel(9, "start", "Start"), Rel(9, "complete", "Complete"), Rel(9, "stop", "Stop")));
        // Without a time the key is left out altogether, which is how an action without a limit is
        // written.
        if (time != null) entry["time"] = time.Value;
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    [Fact]
    public void The_action_plays_its_time_and_completes_once()
    {
        var scene = Page("scene2d", [Emitter(1, ("rate", 10))], ParticleAction(2, 1, 2f), Rec(9, "x"));
        var action = Act<ParticlesAction>(scene, 2);
        action.Start();
        Step(1f);
        // Starting again after one second restarts the time. At 2.5 seconds only 1.5 of the new 2
        // have gone, so completion comes with the last step, and only once.
        action.Start();
        Step(1.5f);
        Assert.Equal(new[] { "x:start", "x:start" }, Noted());
        Step(0.6f);
        Assert.Equal(new[] { "x:start", "x:start", "x:complete" }, Noted());
        Assert.False(P(scene, 1).internalParticleSystem!.IsEmitting);
    }

    [Fact]
    public void Pause_input_stops_the_particles_without_an_output_and_the_scene_pause_holds_the_shots()
    {
        var scene = Page("scene2d", [Emitter(1, ("rate", 10)), Emitter(3, ("shots", true), ("rate", 3), ("count", 4))],
            ParticleAction(2, 1, null), ParticleAction(4, 3, null), Rec(9, "x"));
        var action = Act<ParticlesAction>(scene, 2);
        action.Start();
        Step(0.5f);
        // Here Pause comes as an input sent by name. It ends the emission, and although a stop
        // output is wired, nothing is noted.
        action.InvokeMethod("Pause");
        Assert.False(P(scene, 1).internalParticleSystem!.IsEmitting);
        Assert.Equal(new[] { "x:start" }, Noted());

        var shots = Act<ParticlesAction>(scene, 4);
        shots.Start();
        // This is the pause of the scene. It has to hold the timer of the shots, so the three
        // seconds below must not use up any of the step.
        shots.Pause();
        var ps = P(scene, 3).internalParticleSystem!;
        Step(3f);
        // Two starts are the only notes so far, one from each action.
        Assert.Equal(4, Noted().Count + 2); // no completion while paused
        shots.Unpause();
        Step(3.1f);
        // The full step runs after the pause ends, so completion falls within these 3.1 seconds.
        Assert.Contains("x:complete", Noted());
        Assert.True(ps.MaxParticles == 8);
    }

    [Fact]
    public void Without_an_emitter_the_action_only_fires_start()
    {
        // Two ways to have no emitter: node 1 carries no particles, and 99 names no object. Both
        // actions have a time of 1 second, yet no completion follows in the two seconds run.
        var scene = Page("scene2d", [NodeData(1, "plain")], ParticleAction(2, 1, 1f), ParticleAction(3, 99, 1f), Rec(9, "x"));
        Act<ParticlesAction>(scene, 2).Start();
        Act<ParticlesAction>(scene, 3).Start();
        Step(2f);
        Assert.Equal(new[] { "x:start", "x:start" }, Noted());
    }

    [Fact]
    public void An_auto_started_action_prewarms_its_emitter_with_particles_of_the_mean_lifetime()
    {
        var scene = Page("scene2d", [Emitter(1, ("rate", 20), ("prewarm", true), ("life_time", new Vector2(1f, 3f)), ("count", 200))],
            ParticleAction(2, 1, null, ("autostart", true)));
        // No frame is run and Start is not called: Awake alone has to fill the emitter.
        Act<ParticlesAction>(scene, 2).Awake();
        var ps = P(scene, 1).internalParticleSystem!;
        Assert.InRange(ps.ParticleCount, 38, 42); // three seconds run, two of them still alive at 20 a second
        // A prewarmed emitter gives its particles the mean of 1 and 3 seconds, which is 2, instead
        // of a spread of lifetimes.
        Assert.All(ps.Lifetimes.ToArray(), l => Assert.Equal(2f, l));
        // The ages must be spread as if the emitter had been running; a single burst at Awake
        // would leave them all at zero.
        Assert.True(ps.Ages.ToArray().Max() > 1.5f);
    }
}
