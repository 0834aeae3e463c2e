using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Where new particles are born, in the emitter's local space.</summary>
public enum ParticleShape
{
    /// <summary>At the origin, flying off in random directions.</summary>
    Point,
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/> (or on its surface), flying outward.</summary>
    Sphere,
    /// <summary>Inside a box of <see cref="ParticleSystem.ShapeBoxSize"/> centred on the origin, flying outward.</summary>
    Box,
    /// <summary>On the edges given with <see cref="ParticleSystem.SetEdges"/>, flying outward.</summary>
    Edges,
}

/// <summary>The space particles live in: the emitter's (they move with it) or the world's (they stay behind).</summary>
public enum ParticleSpace { Local, World }

/// <summary>A number of particles emitted at a time of the emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Mean => (Min + Max) * 0.5f;
}

/// <summary>
/// A particle emitter. Particles live in flat arrays sized by <see cref="MaxParticles"/> (live ones first, a dead
/// one is replaced by the last), are simulated in <see cref="OnFrame"/> on the scaled clock and drawn by the
/// object's <see cref="ParticleRenderer"/> as one mesh: a copy of the particle mesh per particle, turned, sized,
/// coloured and placed, in one draw. Nothing is allocated per frame once the arrays exist. While particles live
/// the frame is marked changed, so skipped-frame hosts keep drawing them.
/// Emission: a rate per second and bursts on a cycle of <see cref="Duration"/> seconds (looping or once), and
/// <see cref="Emit"/> at any time. Over their life particles take the colour of <see cref="ColorOverLife"/>,
/// the size of <see cref="SizeOverLife"/> times their start size, turn at their rotation speed, move with their
/// velocity plus <see cref="VelocityOverLife"/> and accelerate by <see cref="Force"/>; <see cref="Drift"/> jitters
/// their velocity on every fixed step.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // ---- settings
    int capacity;
    public int MaxParticles
    {
        get => capacity;
        set
        {
            value = Math.Max(0, value);
            if (value == capacity) return;
            capacity = value;
            Allocate();
        }
    }

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnActivate { get; set; }
    /// <summary>A first <see cref="Play"/> from rest starts as if one cycle had already run.</summary>
    public bool Prewarm { get; set; }
    public bool UseUnscaledTime { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public float RatePerSecond { get; set; } = 10f;
    ParticleBurst[] bursts = [];
    /// <summary>Bursts of the cycle, by time.</summary>
    public ReadOnlySpan<ParticleBurst> Bursts => bursts;
    public void SetBursts(ReadOnlySpan<ParticleBurst> list)
    {
        bursts = list.ToArray();
        Array.Sort(bursts, static (a, b) => a.Time.CompareTo(b.Time));
        nextBurst = 0;
        while (nextBurst < bursts.Length && bursts[nextBurst].Time < cycleTime) nextBurst++;
    }

    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 0f;
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies every particle's colour (a faded emitter fades its particles).</summary>
    public Color Tint { get; set; } = Color.White;

    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    public float ShapeRadius { get; set; }
    public bool EmitFromShell { get; set; }
    public Vector3 ShapeBoxSize { get; set; }

    /// <summary>Added to each particle's velocity over its whole life (emitter space when <see cref="ForcesInLocalSpace"/>).</summary>
    public Vector3 VelocityOverLife { get; set; }
    /// <summary>Acceleration over life.</summary>
    public Vector3 Force { get; set; }
    public bool ForcesInLocalSpace { get; set; } = true;
    /// <summary>Per axis: each fixed step adds a random velocity in [-d, d] times the step (world axes).</summary>
    public Vector3 Drift { get; set; }

    /// <summary>Colour over life (times the start colour); none keeps the start colour.</summary>
    public ParticleGradient? ColorOverLife { get; set; }
    /// <summary>Size over life (times the start size), over life 0..1; none keeps the start size.</summary>
    public KeyframeCurve? SizeOverLife { get; set; }

    /// <summary>Particles turn about this axis (world space in a world simulation).</summary>
    public Vector3 RotationAxis { get; set; } = Vector3.UnitZ;
    /// <summary>Turns the particle mesh before each particle's own turn; the camera's rotation makes particles face it.</summary>
    public Quaternion MeshRotation { get; set; } = Quaternion.Identity;
    /// <summary>When set, particles face this camera (its rotation replaces <see cref="MeshRotation"/> at each draw).</summary>
    public Transform? FacingCamera { get; set; }

    /// <summary>Called once for each new particle, with its index, after its start values are set.</summary>
    public Action<ParticleSystem, int>? ParticleBorn { get; set; }

    // ---- particle arrays (live ones in 0 .. count-1); a new per-particle value is one more array here, in
    // EachArray below, and its start value in Spawn
    Vector3[] position = [], velocity = [];
    float[] age = [], lifetime = [], size = [], rotation = [], rotationSpeed = [];
    Vector4[] custom = [];
    int count;

    /// <summary>Every per-particle array once: growing, copying and moving particles all go through this list.</summary>
    void EachArray<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IArrayVisitor
    {
        visitor.Visit(ref position);
        visitor.Visit(ref velocity);
        visitor.Visit(ref age);
        visitor.Visit(ref lifetime);
        visitor.Visit(ref size);
        visitor.Visit(ref rotation);
        visitor.Visit(ref rotationSpeed);
        visitor.Visit(ref custom);
    }

    interface IArrayVisitor { void Visit<T>(ref T[] array); }

    struct Resize(int capacity) : IArrayVisitor
    {
        public readonly void Visit<T>(ref T[] array) => Array.Resize(ref array, capacity);
    }

    struct OwnCopy : IArrayVisitor
    {
        public readonly void Visit<T>(ref T[] array) => array = (T[])array.Clone();
    }

    struct MoveParticle(int from, int to) : IArrayVisitor
    {
        public readonly void Visit<T>(ref T[] array) => array[to] = array[from];
    }

    // ---- state
    bool playing, paused, emitting;
    float cycleTime, rateCarry;
    int nextBurst;
    uint rng = 0x9E3779B9u;
    int version, builtVersion = -1, builtCount;

    float[] edgeLengths = [];
    Vector3[] edgeStart = [], edgeEnd = [];
    float edgeTotal;

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public bool IsPaused => paused;
    public bool IsEmitting => emitting && playing;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => cycleTime;
    /// <summary>Bumped by every simulation step and every change to the particles.</summary>
    public int Version => version;

    public Span<Vector3> Positions => position.AsSpan(0, count);
    public Span<Vector3> Velocities => velocity.AsSpan(0, count);
    public Span<float> Ages => age.AsSpan(0, count);
    public Span<float> Lifetimes => lifetime.AsSpan(0, count);
    public Span<float> StartSizes => size.AsSpan(0, count);
    /// <summary>Start rotation in degrees; the drawn angle adds rotation speed times age.</summary>
    public Span<float> Rotations => rotation.AsSpan(0, count);
    public Span<float> RotationSpeeds => rotationSpeed.AsSpan(0, count);
    /// <summary>Free per-particle data for the emitter's owner (zero at birth).</summary>
    public Span<Vector4> CustomData => custom.AsSpan(0, count);

    public uint Seed { set => rng = value == 0 ? 1u : value; }

    ParticleRenderer? renderer;
    /// <summary>The renderer that draws the particles; added to the object on first use.</summary>
    public ParticleRenderer Renderer
    {
        get
        {
            if (renderer == null || renderer.IsDestroyed)
            {
                renderer = SceneObject.GetComponent<ParticleRenderer>() ?? SceneObject.AddComponent<ParticleRenderer>();
                renderer.System = this;
            }
            return renderer;
        }
    }

    static uint instances;

    /// <summary>Each system gets a seed of its own, so two emitters alike do not draw the same particles.</summary>
    public ParticleSystem()
    {
        MaxParticles = 1000;
        uint n = Interlocked.Increment(ref instances);
        Seed = n * 0x9E3779B9u ^ 0x85EBCA6Bu;
    }

    void Allocate()
    {
        var resize = new Resize(capacity);
        EachArray(ref resize);
        if (count > capacity) count = capacity;
        Changed();
    }

    /// <summary>Emits from the edges of a mesh's triangles (each triangle's three edges, picked by length).</summary>
    public void SetEdges(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        int edges = triangles.Length / 3 * 3;
        edgeStart = new Vector3[edges];
        edgeEnd = new Vector3[edges];
        edgeLengths = new float[edges];
        edgeTotal = 0f;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int e = t + k;
                int a = triangles[t + k], b = triangles[t + (k + 1) % 3];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length) continue;
                edgeStart[e] = vertices[a];
                edgeEnd[e] = vertices[b];
                edgeTotal += Vector3.Distance(vertices[a], vertices[b]);
                edgeLengths[e] = edgeTotal;
            }
    }

    public int EdgeCount => edgeStart.Length;

    // ---- control

    /// <summary>Starts (or resumes) emission and simulation.</summary>
    public void Play()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing) return;
        bool fromRest = count == 0 && cycleTime == 0f;
        playing = true;
        emitting = true;
        if (Prewarm && fromRest) Simulate(Duration, restart: true);
    }

    /// <summary>Freezes simulation and emission; <see cref="Play"/> resumes.</summary>
    public void Pause() => paused = true;

    /// <summary>Stops emitting; live particles finish their lives (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        paused = false;
        cycleTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        if (clear) Clear();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        if (count == 0) return;
        count = 0;
        Changed();
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> at once, in steps of at most 1/30 s, emitting as if it
    /// were playing; <paramref name="restart"/> starts from an empty system at the cycle's start.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            count = 0;
            cycleTime = 0f;
            rateCarry = 0f;
            nextBurst = 0;
        }
        bool wasPlaying = playing, wasEmitting = emitting, wasPaused = paused;
        playing = true; emitting = true; paused = false;
        const float STEP = 1f / 30f;
        while (seconds > 0f)
        {
            float dt = Math.Min(STEP, seconds);
            Step(dt);
            seconds -= dt;
        }
        // a playing system goes on from where the fast-forward left it; a stopped one stays stopped
        if (!wasPlaying) { playing = false; emitting = wasEmitting; }
        paused = wasPaused;
        Changed();
    }

    /// <summary>Emits <paramref name="n"/> particles now (as far as <see cref="MaxParticles"/> allows).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var world = Transform.LocalToWorld;
        var rot = Transform.Rotation;
        for (int i = 0; i < n && count < capacity; i++) Spawn(in world, rot);
        Changed();
    }

    // ---- engine callbacks

    protected internal override void OnActivate()
    {
        _ = Renderer;
        if (PlayOnActivate) Play();
    }

    protected internal override void OnFrame()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!paused && (count > 0 || IsEmitting)) Step(dt);
        if ((count > 0 || builtCount > 0) && renderer is { IsActiveAndEnabled: true }) FrameChanges.MarkChanged();
    }

    protected internal override void OnFixedFrame()
    {
        if (!paused) ApplyDrift(Time.FixedDeltaTime);
    }

    /// <summary>One fixed step of drift: each live particle's velocity gets a random [-d, d] × dt per drifting axis.</summary>
    public void ApplyDrift(float dt)
    {
        if (count == 0 || Drift == Vector3.Zero) return;
        var d = Drift;
        for (int i = 0; i < count; i++)
        {
            ref var v = ref velocity[i];
            if (d.X != 0f) v.X += (Random01() * 2f - 1f) * d.X * dt;
            if (d.Y != 0f) v.Y += (Random01() * 2f - 1f) * d.Y * dt;
            if (d.Z != 0f) v.Z += (Random01() * 2f - 1f) * d.Z * dt;
        }
        Changed();
    }

    /// <summary>One simulation step: ageing and death, motion, then emission.</summary>
    public void Step(float dt)
    {
        if (dt < 0f) dt = 0f;
        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] < lifetime[i]) continue;
            Kill(i);
            i--;
        }

        var force = Force;
        var extra = VelocityOverLife;
        if (ForcesInLocalSpace && (force != Vector3.Zero || extra != Vector3.Zero))
        {
            if (SimulationSpace == ParticleSpace.World)
            {
                var q = Transform.Rotation;
                force = Vector3.Transform(force, q);
                extra = Vector3.Transform(extra, q);
            }
        }
        else if (!ForcesInLocalSpace && SimulationSpace == ParticleSpace.Local)
        {
            var inv = Quaternion.Inverse(Transform.Rotation);
            force = Vector3.Transform(force, inv);
            extra = Vector3.Transform(extra, inv);
        }
        var dv = force * dt;
        var dx = extra * dt;
        for (int i = 0; i < count; i++)
        {
            velocity[i] += dv;
            position[i] += velocity[i] * dt + dx;
        }

        if (playing && emitting) Emission(dt);
        Changed();
    }

    void Emission(float dt)
    {
        int due = 0;
        float duration = Math.Max(Duration, 1e-4f);
        float remaining = dt;
        // the step may cross the end of one or more cycles
        while (true)
        {
            float span = Math.Min(remaining, duration - cycleTime);
            cycleTime += span;
            remaining -= span;
            rateCarry += RatePerSecond * span;
            while (nextBurst < bursts.Length && bursts[nextBurst].Time <= cycleTime + 1e-6f)
            {
                due += Math.Max(0, bursts[nextBurst].Count);
                nextBurst++;
            }
            if (cycleTime < duration - 1e-6f) break;
            if (!Looping)
            {
                // once through: the cycle is over, and a later Play starts a new one
                emitting = false;
                playing = false;
                cycleTime = 0f;
                nextBurst = 0;
                break;
            }
            cycleTime = 0f;
            nextBurst = 0;
            if (remaining <= 0f) break;
        }
        int fromRate = (int)(rateCarry + 1e-4f);
        rateCarry -= fromRate;
        due += fromRate;
        if (due == 0) return;
        var world = Transform.LocalToWorld;
        var rot = Transform.Rotation;
        for (int i = 0; i < due && count < capacity; i++) Spawn(in world, rot);
    }

    void Kill(int i)
    {
        int last = --count;
        if (i == last) return;
        var move = new MoveParticle(last, i);
        EachArray(ref move);
    }

    void Spawn(in Matrix4x4 world, Quaternion rot)
    {
        int i = count++;
        ShapePoint(out var p, out var dir);
        if (SimulationSpace == ParticleSpace.World)
        {
            p = Vector3.Transform(p, world);
            dir = Vector3.Transform(dir, rot);
        }
        position[i] = p;
        velocity[i] = dir * Pick(StartSpeed);
        age[i] = 0f;
        lifetime[i] = Math.Max(1e-4f, Pick(StartLifetime));
        size[i] = Pick(StartSize);
        rotation[i] = Pick(StartRotation);
        rotationSpeed[i] = Pick(RotationSpeed);
        custom[i] = default;
        ParticleBorn?.Invoke(this, i);
    }

    void ShapePoint(out Vector3 p, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var u = RandomUnit();
                float r = EmitFromShell ? ShapeRadius : ShapeRadius * MathF.Cbrt(Random01());
                p = u * r;
                dir = u;
                return;
            }
            case ParticleShape.Box:
            {
                var s = ShapeBoxSize;
                p = new Vector3((Random01() - 0.5f) * s.X, (Random01() - 0.5f) * s.Y, (Random01() - 0.5f) * s.Z);
                dir = Outward(p);
                return;
            }
            case ParticleShape.Edges when edgeTotal > 0f:
            {
                float at = Random01() * edgeTotal;
                int lo = 0, hi = edgeLengths.Length - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (edgeLengths[mid] < at) lo = mid + 1; else hi = mid;
                }
                p = Vector3.Lerp(edgeStart[lo], edgeEnd[lo], Random01());
                dir = Outward(p);
                return;
            }
            case ParticleShape.Edges:
                p = Vector3.Zero;
                dir = RandomUnit();
                return;
            default:
                p = Vector3.Zero;
                dir = RandomUnit();
                return;
        }
    }

    Vector3 Outward(Vector3 p)
    {
        float l = p.Length();
        return l > 1e-6f ? p / l : RandomUnit();
    }

    // ---- random numbers (xorshift, no allocation)

    /// <summary>A random number in [0, 1).</summary>
    public float Random01()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A random number in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Random01();

    float Pick(FloatRange r) => r.Min == r.Max ? r.Min : Range(r.Min, r.Max);

    Vector3 RandomUnit()
    {
        float z = Random01() * 2f - 1f;
        float a = Random01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    // ---- what a particle looks like now

    /// <summary>Fraction of life lived, 0 to 1.</summary>
    public float LifeFraction(int i) => Math.Clamp(age[i] / lifetime[i], 0f, 1f);

    /// <summary>The particle's colour now: start colour times colour over life times the tint.</summary>
    public Color ParticleColor(int i)
    {
        var c = StartColor;
        if (ColorOverLife is { } g)
        {
            var o = g.Evaluate(LifeFraction(i));
            c = new Color(c.r * o.r, c.g * o.g, c.b * o.b, c.a * o.a);
        }
        var t = Tint;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
    }

    /// <summary>The particle's size now: start size times size over life.</summary>
    public float ParticleSize(int i) => SizeOverLife is { } curve ? size[i] * curve.Evaluate(LifeFraction(i)) : size[i];

    /// <summary>The particle's angle now, in degrees.</summary>
    public float ParticleAngle(int i) => rotation[i] + rotationSpeed[i] * age[i];

    // ---- tables of colour and size over life for drawing (rebuilt when a setting they depend on changes)

    const int LOOK_STEPS = 128;
    Vector4[] colorTable = new Vector4[LOOK_STEPS + 1];
    float[] sizeTable = new float[LOOK_STEPS + 1];
    ParticleGradient? bakedGradient;
    KeyframeCurve? bakedCurve;
    Color bakedStart, bakedTint;
    bool baked;

    void BakeLooks()
    {
        var gradient = ColorOverLife;
        var curve = SizeOverLife;
        var start = StartColor;
        var tint = Tint;
        if (baked && ReferenceEquals(gradient, bakedGradient) && ReferenceEquals(curve, bakedCurve) && start == bakedStart && tint == bakedTint) return;
        for (int k = 0; k <= LOOK_STEPS; k++)
        {
            float t = k / (float)LOOK_STEPS;
            var c = start;
            if (gradient != null)
            {
                var o = gradient.Evaluate(t);
                c = new Color(c.r * o.r, c.g * o.g, c.b * o.b, c.a * o.a);
            }
            colorTable[k] = new Vector4(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a) * 255f;
            sizeTable[k] = curve?.Evaluate(t) ?? 1f;
        }
        bakedGradient = gradient; bakedCurve = curve; bakedStart = start; bakedTint = tint;
        baked = true;
    }

    /// <summary>Colour (0..255 per channel) and size of a particle for drawing, from the tables.</summary>
    internal void Looks(int i, out Vector4 color255, out float drawnSize)
    {
        float f = Math.Clamp(age[i] / lifetime[i], 0f, 1f) * LOOK_STEPS;
        int k = Math.Min((int)f, LOOK_STEPS - 1);
        float w = f - k;
        color255 = Vector4.Lerp(colorTable[k], colorTable[k + 1], w);
        drawnSize = size[i] * (sizeTable[k] + (sizeTable[k + 1] - sizeTable[k]) * w);
    }

    internal void PrepareLooks() => BakeLooks();

    /// <summary>Marks the particles changed (for an owner that moved them through the spans).</summary>
    public void Changed() => version++;

    // ---- the batch mesh

    /// <summary>The batch mesh needs filling: the particles changed or face a camera, and there are some to draw or clear.</summary>
    internal bool MeshIsStale => (builtVersion != version || FacingCamera != null) && (count > 0 || builtCount > 0);

    /// <summary>Writes the live particles into the batch mesh: template vertexes per particle, dead slots collapsed.</summary>
    internal void FillBatch(ParticleBatch batch)
    {
        var facing = FacingCamera != null ? FacingCamera.Rotation : MeshRotation;
        batch.Fill(this, facing, count, builtCount);
        builtCount = count;
        builtVersion = version;
    }

    internal int BuiltCount => builtCount;

    /// <summary>A copy of an object template gets particle arrays, look tables and random numbers of its own.</summary>
    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        var copy = new OwnCopy();
        EachArray(ref copy);
        colorTable = new Vector4[LOOK_STEPS + 1];
        sizeTable = new float[LOOK_STEPS + 1];
        baked = false;
        builtCount = 0;
        builtVersion = -1;
        uint n = Interlocked.Increment(ref instances);
        Seed = n * 0x9E3779B9u ^ 0x85EBCA6Bu;
    }

    protected internal override void OnDestroyed()
    {
        count = 0;
        ParticleBorn = null;
    }
}
