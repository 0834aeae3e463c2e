/*
 * Simulates and draws a fixed pool of particles whose slots are reused. OnCreate sizes the arrays
 * and builds the mesh, whose triangles and UVs stay constant afterwards. Each OnFrame first spawns
 * what the rate owes, then ages, moves and rebuilds the quads, and uploads positions and colours.
 * A slot is free once its age reaches lifetime; Spawn, the update loop and HideQuad all rely on
 * that test. Updates need both Play and an existing mesh, while emitting alone decides whether new
 * particles appear.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace FlipBook;

/// <summary>
/// A small emitter of the book's own: sparkles that rise from the corner of the turning page and fade. The
/// emitter's object follows the corner; live sparkles stay where they were born, in the frame of
/// <see cref="space"/>, and are drawn as one mesh of flat quads facing up. Nothing is allocated after creation.
/// </summary>
public class PageParticles : Behaviour
{
    /// <summary>
    /// Read once to size the arrays but also used as the loop bound each frame, so it must not grow
    /// after OnCreate.
    /// </summary>
    public int capacity = 48;
    public float rate = 60f;
    public float lifetime = 0.9f;
    public float size = 0.7f;
    public float speed = 4f;
    public Color32 color = new(255, 241, 168, 255);
    /// <summary>The frame sparkles live in (the book's root); the emitter's local position is read in it.</summary>
    public Transform? space;
    public MeshRenderer? drawer;
    public bool emitting;

    Vector3[] position = null!, velocity = null!;
    float[] age = null!;
    Vector3[] quad = null!;
    Color32[] colours = null!;
    Vector2[] uv = null!;
    Mesh? mesh;
    Random random = null!;
    /// <summary>
    /// Fraction of a particle carried between frames: at rate 60 and 0.016 s, the first frame owes
    /// 0.96 and spawns none, the second owes 1.92, spawns one and keeps 0.92.
    /// </summary>
    float owed;
    int alive;
    bool playing;

    public bool IsPlaying => playing;
    public int AliveCount => alive;

    protected override void OnCreate()
    {
        position = new Vector3[capacity];
        velocity = new Vector3[capacity];
        age = new float[capacity];
        // Marks the slots as expired, otherwise age 0 would make the whole pool start out alive.
        Array.Fill(age, float.MaxValue);
        quad = new Vector3[capacity * 4];
        colours = new Color32[capacity * 4];
        uv = new Vector2[capacity * 4];
        var tris = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            uv[4 * i] = new Vector2(0, 0); uv[4 * i + 1] = new Vector2(0, 1); uv[4 * i + 2] = new Vector2(1, 1); uv[4 * i + 3] = new Vector2(1, 0);
            int v = 4 * i;
            tris[6 * i] = v; tris[6 * i + 1] = v + 1; tris[6 * i + 2] = v + 2;
            tris[6 * i + 3] = v; tris[6 * i + 4] = v + 2; tris[6 * i + 5] = v + 3;
        }
        random = new Random(26);
        mesh = new Mesh("Page sparkles") { Dynamic = true };
        mesh.SetPositions(quad);
        mesh.SetUv0(uv);
        mesh.SetColors(colours);
        mesh.SetTriangles(0, tris);
        if (drawer != null) drawer.Mesh = mesh;
    }

    protected override void OnDestroyed()
    {
        mesh?.Destroy();
        mesh = null;
    }

    /// <summary>
    /// Leaves emitting untouched; if that is false and nothing is alive, the next frame clears
    /// playing again.
    /// </summary>
    public void Play()
    {
        playing = true;
    }

    public void StopEmitting() => emitting = false;

    protected override void OnFrame()
    {
        if (!playing || mesh == null) return;
        float dt = Time.DeltaTime;
        if (emitting)
        {
            owed += rate * dt;
            var origin = space != null ? Vector3.Transform(Transform.Position, space.WorldToLocal) : Transform.LocalPosition;
            while (owed >= 1f)
            {
                owed -= 1f;
                Spawn(origin);
            }
        }
        else owed = 0f;

        alive = 0;
        for (int i = 0; i < capacity; i++)
        {
            if (age[i] >= lifetime)
            {
                HideQuad(i);
                continue;
            }
            age[i] += dt;
            velocity[i] += new Vector3(0, -2f, 0) * dt;
            position[i] += velocity[i] * dt;
            float life = Math.Clamp(age[i] / lifetime, 0f, 1f);
            // Half the side of the quad, shrinking from 0.7 to 0.28 with the default size.
            float s = size * (1f - 0.6f * life);
            var p = position[i];
            quad[4 * i] = p + new Vector3(-s, 0, -s);
            quad[4 * i + 1] = p + new Vector3(-s, 0, s);
            quad[4 * i + 2] = p + new Vector3(s, 0, s);
            quad[4 * i + 3] = p + new Vector3(s, 0, -s);
            var c = color;
            // Quadratic fade that replaces the alpha of color: halfway through life it is 63.
            c.a = (byte)(255f * (1f - life) * (1f - life));
            colours[4 * i] = colours[4 * i + 1] = colours[4 * i + 2] = colours[4 * i + 3] = c;
            if (age[i] < lifetime) alive++;
        }
        mesh.SetPositions(quad);
        mesh.SetColors(colours);
        // Sparkles already born finish their fade before updates stop.
        if (!emitting && alive == 0) playing = false;
    }

    /// <summary>
    /// Takes the first free slot; when none is free the particle is dropped, since the caller has
    /// already deducted it.
    /// </summary>
    void Spawn(Vector3 origin)
    {
        for (int i = 0; i < capacity; i++)
        {
            if (age[i] < lifetime) continue;
            age[i] = 0f;
            var jitter = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 2f;
            position[i] = origin + jitter;
            // Reusing the jitter drives each sparkle outward from the origin; at speed 4 it rises
            // at 3 to 5 units per second.
            velocity[i] = new Vector3(jitter.X, 1.5f + (float)random.NextDouble(), jitter.Z) * speed * 0.5f;
            return;
        }
    }

    void HideQuad(int i)
    {
        // Collapses the quad to a point so the index list can stay unchanged.
        quad[4 * i] = quad[4 * i + 1] = quad[4 * i + 2] = quad[4 * i + 3] = default;
        colours[4 * i].a = colours[4 * i + 1].a = colours[4 * i + 2].a = colours[4 * i + 3].a = 0;
    }
}
