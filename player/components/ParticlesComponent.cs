/*
 * Emits particles for a book scene through one engine particle system, set up from a table and
 * then driven by play calls and per-frame updates. CreateRenderer uses the mesh that CreateMesh
 * built and hooks OnParticleBorn, which adjusts each new particle. Path nodes are looked up by id
 * in PostInitialize, in Reset and when emission starts. Play either starts the system with an
 * optional end timer or begins a chain of delayed Shot calls; both rely on tweens targeted at this
 * component, which Pause, UnPause and Stop control. OnLateFrame aligns the particles and moves
 * them along the path.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.UI;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// The particle emitter of book scenes (sparkles, snow, bubbles, confetti): one engine particle system set up
/// entirely from the component's table. A continuous emitter plays at its rate until stopped or its time runs
/// out; a burst emitter ("shots") fires whole shots a step apart. New particles get a random lifetime and turn,
/// an outward kick ("impulse") and, with "curvePath", travel that path once over their life from where they
/// were born. Each particle is the component's own mesh, or a built-in quad with the default particle picture.
/// </summary>
public class ParticlesComponent : MeshComponent
{
    public const string DEFAULT_TEXTURE = ParticleArt.DEFAULT_PARTICLE;
    /// <summary>
    /// Marks the end timer of a timed continuous run, so that Play can replace it without stopping
    /// this component's other tweens.
    /// </summary>
    public const string COMPLETE_TAG = "complete";
    /// <summary>
    /// Half the side of the built-in quad, which therefore measures 2.56 by 2.56 around its centre.
    /// </summary>
    const float QUAD = 1.28f;
    /// <summary>The most particles one emitter keeps alive (twice as many in shots); far above any real page.</summary>
    public const int MAX_COUNT = 20_000;

    public ParticleSystem? internalParticleSystem;
    public CurvePathComponent? curvePath;
    public CurvePathComponent? curveZone;
    public string shaderName = "Particles";
    public bool noMaterials;
    public Vector3 drift;
    public bool hasDrift;
    public float minLifeTime = 1f, maxLifeTime = 1f;
    public float minRotation = 1f, maxRotation = 1f;
    public bool prewarm;
    public bool prewarming;
    /// <summary>
    /// True only during a continuous run. Burst emitters leave it false, so UnPause resumes them
    /// through their tweens alone.
    /// </summary>
    public bool playing;
    public bool shots;
    public int shotsCount;
    public int shotsParticles;
    public float shotsStep;
    public float impulse;
    public bool isPointShape;
    /// <summary>
    /// -1 stands for "no path given"; ResolvePaths looks up only ids from 0 upwards.
    /// </summary>
    public int curvePathId = -1, curveZoneId = -1;
    public Quaternion prevQuaternion = Quaternion.Identity;
    /// <summary>
    /// Added to the turn of each newborn particle; OnLateFrame sets it to 0 or 180.
    /// </summary>
    float rotationOffset;

    public bool HasPath => curvePath != null;

    public override void Initialize(Hashtable? data)
    {
        base.Initialize(data);
        playing = false;
        shaderName = GetShaderName(data);
        // A null table also counts as having no materials, which lets Reset build the default one.
        noMaterials = data == null || !data.ContainsKey("materials");
        curvePathId = data?["curvePath"] is int path ? path : -1;
        curveZoneId = data?["curveZone"] is int zone ? zone : -1;
    }

    public override string GetShaderName(Hashtable? data)
    {
        var fallback = "Particles";
        if (Services.Quality is { softParticlesEnabled: true } && OwnerScene?.type == Scene.Type.Scene3D) fallback = "SoftParticles";
        // The suffixes below are added to an authored name too, and in this order: an additive
        // emitter in a popup without "shader" ends as "ParticlesPopupAdditive".
        var name = data?["shader"] as string ?? fallback;
        if (OwnerScene?.type == Scene.Type.Popup) name += "Popup";
        if (data?["blending"] as string == "additive") name += "Additive";
        return name;
    }

    public override void CreateMesh(Hashtable data)
    {
        if (data.ContainsKey("materials"))
        {
            base.CreateMesh(data);
            return;
        }
        mesh = new Mesh(SceneObject.Name + " particle");
        mesh.SetPositions([new(-QUAD, -QUAD, 0), new(QUAD, -QUAD, 0), new(QUAD, QUAD, 0), new(-QUAD, QUAD, 0)]);
        colors = Filled(4, new Color32(255, 255, 255, 255));
        mesh.SetColors(colors);
        // Both triangles run the same way round, so they face the same side. The corner order is
        // shared with the UVs below, so the two must change together.
        mesh.SetTriangles(0, [1, 0, 2, 2, 0, 3]);
        mesh.SetUv0([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
    }

    public override void CreateRenderer(Hashtable data)
    {
        var system = SceneObject.AddComponent<ParticleSystem>();
        internalParticleSystem = system;
        SetUpRenderer(system);
        // Read before SetUpEmission, which clears it for shots. The drift below is likewise needed
        // before SetUpMotion hands it to the system.
        prewarm = data.Get("prewarm", false);
        drift = (data["drift"] is Vector3 d ? d : Vector3.Zero) / 2f;
        hasDrift = drift != Vector3.Zero;
        SetUpShape(system, data);
        SetUpEmission(system, data);
        SetUpMotion(system, data);
        system.ParticleBorn = OnParticleBorn;
    }

    /// <summary>The particle mesh (one sub-mesh) and the materials on the system's renderer.</summary>
    void SetUpRenderer(ParticleSystem system)
    {
        var renderer = system.Renderer;
        // A mesh with several sub-meshes is reported with the names of its object and up to two
        // parents, then cut down to one sub-mesh so that the emitter still works.
        if (mesh != null && mesh.SubMeshCount > 1)
        {
            var parent = Transform.Parent;
            Log.Error("Invalid particle " + SceneObject.Name + (parent?.SceneObject.Name ?? "") + " " + (parent?.Parent?.SceneObject.Name ?? ""));
            mesh.SubMeshCount = 1;
        }
        renderer.SetParticleMesh(mesh);
        if (materials != null) renderer.Materials = materials!;
        meshRenderer = renderer;
    }

    /// <summary>Where particles are born: "emitter_type" (a sphere, a box, the edges of a path, else a point) and the point's impulse.</summary>
    void SetUpShape(ParticleSystem system, Hashtable data)
    {
        isPointShape = false;

        switch (data["emitter_type"] as string)
        {
            case "SphereZone":
                system.Shape = ParticleShape.Sphere;
                system.ShapeRadius = data.GetFloat("sphere_radius", 0f);
                system.EmitFromShell = data.Get("emit_from_shell", false);
                break;
            case "CubeZone":
                system.Shape = ParticleShape.Box;
                system.ShapeBoxSize = data["box_size"] is Vector3 box ? box : Vector3.Zero;
                break;
            case "PathZone":
                // The edges are not known yet: PlaceZone supplies them from the zone's path when
                // emission starts.
                system.Shape = ParticleShape.Edges;
                break;
            default:
                system.Shape = ParticleShape.Point;
                system.ShapeRadius = 0f;
                isPointShape = true;
                break;
        }

        impulse = data.GetFloat("impulse", 0f);
        // A point emitter gets its impulse as start speed. The other shapes start at 0 and are
        // kicked in OnParticleBorn instead, so the impulse is applied once either way.
        system.StartSpeed = isPointShape ? impulse : 0f;
    }

    /// <summary>How many live at once, how long, and how they come: a steady "rate" or "shots" of the whole count.</summary>
    void SetUpEmission(ParticleSystem system, Hashtable data)
    {
        // A missing or non-integer count gives 100 and a negative one gives 0.
        int count = data["count"] is int c ? Math.Max(0, c) : 100;
        if (count > MAX_COUNT)
        {
            Log.Error($"Particles {Describe()}: count {count} is over {MAX_COUNT}; {MAX_COUNT} are used");
            count = MAX_COUNT;
        }
        system.MaxParticles = count;
        system.SimulationSpace = ParticleSpace.World;
        system.PlayOnActivate = false;

        var life = data["life_time"] is Vector2 lt ? lt : new Vector2(1f, 1f);
        minLifeTime = life.X;
        maxLifeTime = life.Y;
        // The table may name the two lifetimes in either order. Only the system's range is sorted;
        // the two fields keep the table's order.
        system.StartLifetime = new FloatRange(Math.Min(minLifeTime, maxLifeTime), Math.Max(minLifeTime, maxLifeTime));
        shots = BookData.Strict<bool?>(data, "shots", Describe()) ?? false;
        float rate = data.GetFloat("rate", 1f);

        if (shots)
        {
            // For shots the rate is their number, rounded up: 2.5 gives 3 shots. A rate of 0 or
            // less leaves no positive number, which Shot treats as unlimited.
            shotsCount = (int)MathF.Ceiling(rate);
            // The next shot comes after three quarters of the lifetime range: lifetimes of 1 to 3
            // give 1 + 0.75 * 2 = 2.5 seconds.
            shotsStep = minLifeTime + 0.75f * (maxLifeTime - minLifeTime);
            shotsParticles = count;
            // A new shot fires before the longest-lived particles of the last one are gone, so
            // there must be room for two shots at once.
            system.MaxParticles = count * 2;
            system.Looping = false;
            system.RatePerSecond = 0f;
            system.SetBursts([]);
            prewarm = false;
        }
        else
        {
            system.RatePerSecond = Math.Max(0f, rate);
            // A burst at time 0 makes the emitter visible at once instead of after the first
            // interval: a rate of 2.5 starts with 2 particles and goes on at 2.5 per second.
            system.SetBursts([new ParticleBurst(0f, (int)MathF.Floor(Math.Max(0f, rate)))]);
            system.Looping = true;
        }
        prewarming = prewarm;
    }

    /// <summary>Turn, colour, velocity, acceleration, size over life and the drift.</summary>
    void SetUpMotion(ParticleSystem system, Hashtable data)
    {
        var rot = data["rotation"] is Vector2 r ? r : new Vector2(1f, 1f);
        minRotation = rot.X;
        maxRotation = rot.Y;
        system.StartRotation = new FloatRange(minRotation, maxRotation);
        var spin = data["life_rotation"] is Vector2 s ? s : Vector2.Zero;
        system.RotationSpeed = new FloatRange(spin.X, spin.Y);

        system.ColorOverLife = LifeGradient(data);
        system.VelocityOverLife = data["velocity"] is Vector3 v ? v : Vector3.Zero;
        system.Force = data["acceleration"] is Vector3 a ? a : Vector3.Zero;
        system.ForcesInLocalSpace = true;
        var sizes = data["life_size"] is Vector2 ls ? ls : new Vector2(1f, 1f);
        // The sign of an authored size is dropped, so a particle's size never becomes negative
        // between the two ends.
        system.SizeOverLife = KeyframeCurve.Linear(0f, MathF.Abs(sizes.X), 1f, MathF.Abs(sizes.Y));
        system.StartSize = 1f;
        system.Drift = drift;
    }

    /// <summary>
    /// "life_color" from birth to death with "life_opacity" as (fade-in, fade-out) fractions of life. A list with
    /// fewer than two colours uses its one colour throughout (white without any).
    /// </summary>
    public ParticleGradient LifeGradient(Hashtable data)
    {
        Color first = Color.White, last = Color.White;
        if (data["life_color"] is IList list && list.Count > 0)
        {
            first = ToColor(list[0]);
            last = list.Count > 1 ? ToColor(list[1]) : first;
        }
        var fades = data["life_opacity"] is Vector2 o ? o : Vector2.Zero;
        float fadeIn = Math.Clamp(fades.X, 0f, 1f), fadeOut = Math.Clamp(fades.Y, 0f, 1f);
        var alphas = new List<GradientAlphaKey>(8);
        // The fades overlap, so full opacity may never be reached. The product of both ramps is
        // sampled at eight even steps: with fades 0.8 and 0.6, the key at 4/7 gets about 0.71 *
        // 0.71 = 0.51. Both fades are above 0 here, as neither exceeds 1, so the divisions hold.
        if (fadeIn + fadeOut > 1f)
        {
            for (int i = 0; i <= 7; i++)
            {
                float t = i / 7f;
                alphas.Add(new(t, Clamp01(t / fadeIn) * Clamp01((1f - t) / fadeOut)));
            }
        }
        else
        {
            // Without overlap the corners of the curve are enough: fades 0.2 and 0.3 give opacity
            // 0 at 0, 1 at 0.2, 1 at 0.7 and 0 at 1. A fade of 0 needs no transparent key at its
            // end.
            if (fadeIn != 0f) alphas.Add(new(0f, 0f));
            alphas.Add(new(fadeIn, 1f));
            alphas.Add(new(1f - fadeOut, 1f));
            if (fadeOut != 0f) alphas.Add(new(1f, 0f));
        }
        return new ParticleGradient([new(0f, first), new(1f, last)], alphas.ToArray());
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so NaN is turned into full opacity first.
    /// </summary>
    static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Accepts bytes (0 to 255) as well as floats. A three-part vector is opaque, and an entry of
    /// another type becomes white instead of failing.
    /// </summary>
    static Color ToColor(object? value) => value switch
    {
        Color c => c,
        Color32 c32 => new Color(c32.r / 255f, c32.g / 255f, c32.b / 255f, c32.a / 255f),
        Vector4 v => new Color(v.X, v.Y, v.Z, v.W),
        Vector3 v3 => new Color(v3.X, v3.Y, v3.Z, 1f),
        _ => Color.White,
    };

    public override void PostInitialize() => ResolvePaths();

    /// <summary>Finds the path nodes; nodes built after this one are found at the next reset.</summary>
    void ResolvePaths()
    {
        var references = node?.project?.references ?? OwnerPlayer?.project?.references;
        if (references == null) return;
        // A path already found is kept, so repeated calls only fill in what is still missing.
        if (curvePath == null && curvePathId >= 0 && references.GetValueOrDefault(curvePathId) is Node pathNode)
            curvePath = pathNode.curvePathComponent as CurvePathComponent;
        if (curveZone == null && internalParticleSystem is { Shape: ParticleShape.Edges } && curveZoneId >= 0
            && references.GetValueOrDefault(curveZoneId) is Node zoneNode && zoneNode.curvePathComponent is CurvePathComponent zone)
            curveZone = zone;
    }

    /// <summary>
    /// The zone's segments as the emitter shape, placed by the zone node's local position; taken when emission
    /// starts, so that the nodes have their authored places whatever order they were reset in.
    /// </summary>
    void PlaceZone()
    {
        ResolvePaths();
        if (curveZone is not { } zone || internalParticleSystem is not { } system) return;
        var edges = zone.GetMeshWithOffset(zone.Transform.LocalPosition);
        system.SetEdges(edges.Positions, edges.GetTriangles(0));
        // The mesh was fetched only for its positions and triangles, so it is destroyed once they
        // are handed over.
        edges.Destroy();
    }

    public override void Reset()
    {
        ResolvePaths();
        // The default material is built once and kept for later resets. If the shader is missing,
        // materialsClone stays null and the next reset tries again.
        if (noMaterials && materialsClone == null)
        {
            var shader = Shaders.Find(BuiltinShaders.Prefix + shaderName);
            if (shader == null) Log.Error("Shader not found: " + shaderName);
            else
            {
                var material = new Material(shader) { MainTexture = AppResources.LoadTexture(DEFAULT_TEXTURE) };
                materials = [material];
                materialsClone = [material];
                if (meshRenderer != null) meshRenderer.Materials = [material];
            }
        }
        playing = false;
        // a page shown again starts without last time's particles
        internalParticleSystem?.Stop(clear: true);
    }

    // ---- playing

    public void Play(float time, Action? onComplete)
    {
        // Playing reveals a hidden node at full opacity; a node that is already visible keeps its
        // opacity.
        if (node != null && !node.visible)
        {
            node.Visible = true;
            node.Opacity = 1f;
        }
        var system = internalParticleSystem;
        if (system == null) return;
        PlaceZone();
        if (shots)
        {
            Shot(shotsCount, time, onComplete);
            return;
        }
        playing = true;
        PrewarmIfNeeded();
        system.Play();
        // With a time of 0 or less the emitter runs until Stop, and onComplete is not called.
        if (time > 0f)
        {
            // The timer of an earlier timed run would otherwise end this one too soon.
            Tween.Stop(this, COMPLETE_TAG);
            Tween.Delay(time, () =>
            {
                internalParticleSystem?.Stop();
                playing = false;
                onComplete?.Invoke();
            }).Target(this).Tags([COMPLETE_TAG]).RealTime().Start();
        }
    }

    void Shot(int count, float remaining, Action? onComplete)
    {
        // Fires one shot, then decides from two limits whether another follows. A remaining time
        // or count that starts at 0 or less sets no limit. With a step of 2.5, a time of 6 and no
        // count, shots fire at 0, 2.5 and 5; the remaining time goes 3.5, 1, -1.5 and ends the
        // chain.
        internalParticleSystem?.Emit(shotsParticles);
        bool goOn = true;
        if (remaining > 0f)
        {
            remaining -= shotsStep;
            goOn = remaining > 0f;
        }
        if (count >= 1)
        {
            count -= 1;
            goOn = goOn && count > 0;
        }
        // The values already reduced above travel with the delayed call. After the last shot,
        // onComplete waits one more step, so it comes at 7.5 in that case.
        if (goOn) Tween.Delay(shotsStep, () => Shot(count, remaining, onComplete)).Target(this).Start();
        else if (onComplete != null) Tween.Delay(shotsStep, onComplete).Target(this).Start();
    }

    /// <summary>An emitter with "prewarm" starts full: the simulation runs one longest lifetime at once.</summary>
    public void PrewarmIfNeeded()
    {
        var system = internalParticleSystem;
        // Shots have no steady state to fast-forward to.
        if (!prewarm || shots || system == null) return;
        PlaceZone();
        var lifetimes = system.StartLifetime;
        system.StartLifetime = (minLifeTime + maxLifeTime) / 2f;
        // particles of the fast-forward keep the mean lifetime
        try { system.Simulate(maxLifeTime, restart: true); }
        finally { system.StartLifetime = lifetimes; }
        prewarming = true;
    }

    public void Pause()
    {
        // Holds the end timer of a continuous run, or the next shot or final callback of a burst.
        Tween.Pause(this);
    }

    public void UnPause()
    {
        Tween.Unpause(this);
        if (playing) internalParticleSystem?.Play();
    }

    public void Stop()
    {
        Tween.Stop(this);
        internalParticleSystem?.Stop();
        playing = false;
    }

    // ---- per particle

    void OnParticleBorn(ParticleSystem system, int i)
    {
        var rotations = system.Rotations;
        // Runs once for each new particle, with i as its index in the system's arrays.
        rotations[i] += rotationOffset;
        var positions = system.Positions;
        if (!isPointShape && impulse != 0f)
        {
            var away = positions[i] - Transform.Position;
            float length = away.Length();
            // A particle born at the emitter's centre has no outward direction; skipping it avoids
            // a division by zero.
            if (length > 1e-6f) system.Velocities[i] += away / length * impulse;
        }
        // Keeps the birth position for OnLateFrame; W = 1 marks it as recorded.
        if (HasPath) system.CustomData[i] = new Vector4(positions[i], 1f);
    }

    protected override void OnLateFrame()
    {
        var system = internalParticleSystem;
        if (system == null) return;
        var scene = OwnerScene;
        // in the 3D book the particles face the book's camera
        if (scene?.type == Scene.Type.Scene3D && scene.popup == null
            && Services.FlipBook?.CameraRig?.rayCamera is { } cam)
        {
            var q = cam.Transform.Rotation;
            if (q != prevQuaternion)
            {
                system.MeshRotation = q;
                prevQuaternion = q;
            }
            var toCamera = cam.Transform.Position - Transform.Position;
            // The axis points from the camera to the emitter. With both in one place there is no
            // direction to normalize, so Z is used.
            system.RotationAxis = toCamera.LengthSquared() > 1e-12f ? -Vector3.Normalize(toCamera) : Vector3.UnitZ;
        }
        else system.RotationAxis = Vector3.UnitZ;

        // Y is a component of the rotation quaternion, not an angle. Outside 3D scenes any
        // non-zero value selects the half turn, which reaches only particles born afterwards.
        rotationOffset = scene?.type == Scene.Type.Scene3D ? 0f : Transform.Rotation.Y != 0f ? 180f : 0f;

        if (HasPath && system.ParticleCount > 0)
        {
            var path = curvePath!;
            float length = path.totalLength;
            var positions = system.Positions;
            var data = system.CustomData;
            var ages = system.Ages;
            var lifetimes = system.Lifetimes;
            for (int i = 0; i < positions.Length; i++)
            {
                // A particle born before the path was found has no recorded birth position, so its
                // present place becomes the start.
                if (data[i].W == 0f) data[i] = new Vector4(positions[i], 1f);
                float lived = Math.Clamp(ages[i] / lifetimes[i], 0f, 1f);
                // The position is rebuilt from the birth place each frame, replacing the system's
                // own motion. On a path of length 8, a particle aged 1 of 4 seconds sits at the
                // displacement for length 2.
                positions[i] = new Vector3(data[i].X, data[i].Y, data[i].Z) + path.GetDisplacementAt(length * lived);
            }
            system.Changed();
        }
    }

    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        // Only the alpha is passed on, scaled from bytes to 0 to 1: 51 becomes 0.2. White leaves
        // the particles' own colours unchanged.
        if (internalParticleSystem != null)
            internalParticleSystem.Tint = new Color(1f, 1f, 1f, color.a / 255f);
    }

    protected override void OnDestroyed()
    {
        // A pending shot or end timer must not fire on a destroyed component.
        Tween.Stop(this);
        base.OnDestroyed();
    }
}
