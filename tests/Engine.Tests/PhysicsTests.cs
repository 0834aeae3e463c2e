/*
 * Checks ray queries, the ray-plane test and trigger events of the physics code against
 * hand-worked positions. The ray tests place colliders through Box or Quad, cast a ray and compare
 * hit counts, names and distances. The trigger tests let Host.Step advance by one fixed time step
 * per call and read what a TriggerLog component collected, so the number of steps decides which
 * events are expected. One further test calls PhysicsWorld.Overlap directly, with no step in
 * between.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests;

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// The origin at z = -10 makes a hit distance equal the z of the struck face plus 10. The
    /// expected distances and the 12-unit limit below rest on this.
    /// </summary>
    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Builds a scene object with one BoxCollider and returns the collider; callers reach the
    /// object through it. Without a size the box is a unit cube, so its faces lie 0.5 from the
    /// position.
    /// </summary>
    static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    [Fact]
    public void Ray_returns_every_hit_nearest_first_with_point_and_normal()
    {
        // The far box is created before the near one, so creation order alone cannot give the
        // expected near-to-far result. The third box spans x from 4.5 to 5.5, and the ray along x
        // = 0 misses it.
        Box("far", new Vector3(0, 0, 5));
        Box("near", new Vector3(0, 0, 1));
        Box("aside", new Vector3(5, 0, 0));
        var hits = new RayHit[8];
        int n = Collisions.Raycast(Forward, hits);
        Assert.Equal(2, n);
        Assert.Equal(["near", "far"], hits.Take(n).Select(h => h.SceneObject.Name));
        // The near cube is centred on z = 1, so its front face is at z = 0.5, which is 10.5 from
        // the origin. The normal points back along the ray, towards -z.
        Assert.Equal(10.5f, hits[0].Distance, 4);
        Assert.Equal(new Vector3(0, 0, 0.5f), hits[0].Point);
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal);
    }

    /// <summary>
    /// The far box has its front face at z = 4.5, a distance of 14.5, so a limit of 12 leaves just
    /// the near box at 10.5. In the last row no filter applies and both boxes count.
    /// </summary>
    [Theory]
    [InlineData(12f, Collisions.AllLayers, false, 1)] // far box beyond the distance
    [InlineData(100f, 1 << 3, false, 1)]                  // only the far box is on layer 3
    [InlineData(100f, Collisions.AllLayers, true, 1)] // near box disabled
    [InlineData(100f, Collisions.AllLayers, false, 2)]
    public void DistanceLayerMaskAndEnabledFlagFilterHits(float maxDistance, int mask, bool disableNear, int expected)
    {
        var near = Box("near", new Vector3(0, 0, 1));
        Box("far", new Vector3(0, 0, 5), layer: 3);
        if (disableNear) near.Enabled = false;
        Assert.Equal(expected, Collisions.Raycast(Forward, new RayHit[8], maxDistance, mask));
    }

    [Theory]
    [InlineData(null, true, 2)]   // the physics setting decides: on
    [InlineData(null, false, 1)]  // the physics setting decides: off
    [InlineData(false, true, 1)]
    [InlineData(true, false, 2)]
    public void TriggersCountAsAskedOrAsTheSettingSays(bool? include, bool setting, int expected)
    {
        // Just the near box is a trigger, so a count of 2 means triggers were included and 1 means
        // they were skipped. A non-null argument wins over the setting; null hands the choice to
        // it.
        Box("near", new Vector3(0, 0, 1)).IsTrigger = true;
        Box("far", new Vector3(0, 0, 5));
        Collisions.QueriesHitTriggers = setting;
        Assert.Equal(expected, Collisions.Raycast(Forward, new RayHit[8], includeTriggers: include));
    }

    [Fact]
    public void Full_buffer_keeps_the_nearest_hits()
    {
        // Boxes go from far to near, b5 at z = 10 down to b1 at z = 2. A query that simply stopped
        // once the two slots were full could return b5 and b4; the expected hits are b1 and b2.
        for (int i = 5; i >= 1; i--) Box("b" + i, new Vector3(0, 0, i * 2));
        var hits = new RayHit[2];
        Assert.Equal(2, Collisions.Raycast(Forward, hits));
        Assert.Equal(["b1", "b2"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Rotated_and_scaled_box_is_hit_on_its_turned_face()
    {
        var box = Box("turned", Vector3.Zero);
        // Scaling x by 2 gives a half length of 1 on that axis. After the 90 degree turn about y
        // that side faces the ray, so the face is at z = -1 and the distance is 9. Ignoring the
        // scale would give 9.5.
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // the long x side now lies along z
        Assert.True(Collisions.Raycast(Forward, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    static Mesh Quad(bool doubleSided)
    {
        var m = Mesh.CreateQuad(2, 2);
        // The first six indices and the last six describe the same two triangles with opposite
        // winding, so one of the two sets faces the viewer from either side.
        if (doubleSided) m.SetTriangles(0, [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);
        return m;
    }

    [Theory]
    [InlineData(false, false, -10f, true)]  // the quad faces -z: seen from the front
    [InlineData(false, false, 10f, false)]  // seen from behind
    [InlineData(true, false, 10f, true)]    // both windings
    [InlineData(false, true, 10f, true)]    // both faces asked for
    public void MeshColliderHitsTheFacesItShows(bool doubleSided, bool bothFaces, float originZ, bool expectHit)
    {
        var obj = new SceneObject("quad");
        var mc = obj.AddComponent<MeshCollider>();
        mc.Mesh = Quad(doubleSided);
        mc.BothFaces = bothFaces;
        // The direction has the opposite sign of originZ, so the ray points at the quad in the
        // plane z = 0 from whichever side it starts. The x and y offsets keep it off the centre of
        // the quad.
        var ray = new Ray(new Vector3(0.3f, 0.2f, originZ), new Vector3(0, 0, -MathF.Sign(originZ)));
        Assert.Equal(expectHit, Collisions.Raycast(ray, out var hit));
        if (!expectHit) return;
        Assert.Equal(10f, hit.Distance, 4);
        // The reported normal has to face the ray's origin, also when the quad is struck from
        // behind: from z = 10 it must point to +z.
        Assert.Equal(MathF.Sign(originZ), MathF.Sign(hit.Normal.Z));
    }

    [Theory]
    [InlineData(0, 0, -1, 0, 0, 1, 5, true)]    // straight on, plane z = 4 from z = -1
    [InlineData(0, 0, -1, 1, 0, 0, 5, false)]   // parallel
    [InlineData(0, 0, 9, 0, 0, 1, 5, false)]    // plane behind
    public void RayPlaneIntersection(float ox, float oy, float oz, float dx, float dy, float dz, float expected, bool hit)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, Collisions.RayPlane(ray, new Vector3(0, 0, 4), new Vector3(0, 0, 1), out float d));
        if (hit) Assert.Equal(expected, d, 4);
        // The same plane in normal-and-constant form: for z = 4 the sum 1 * 4 + (-4) is zero. Both
        // overloads must agree on hit or miss.
        Assert.Equal(hit, Collisions.RayPlane(ray, new Plane(0, 0, 1, -4), out _));
    }

    /// <summary>
    /// Writes each callback as a word plus the other object's name, so a whole sequence can be
    /// compared as one list, order and repeats included.
    /// </summary>
    sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.SceneObject.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_on_fixed_steps()
    {
        // Both boxes are 1 wide, so along x they touch when their centres are less than 1 apart.
        // The thin z size does not separate them, as both are centred on z = 0.
        var zone = Box("zone", Vector3.Zero, new Vector3(1, 1, 0.001f));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var mover = Box("mover", new Vector3(3, 0, 0), new Vector3(1, 1, 0.001f));
        // The mover is not a trigger itself, yet its log must mirror the zone's: one trigger in
        // the pair is enough for both sides to be told.
        var moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        Host.Step(Time.FixedDeltaTime);
        Assert.Empty(log.Events);

        mover.Transform.Position = new Vector3(0.9f, 0, 0); // overlaps by 0.1
        // The first step after the move reports enter and the second reports stay. At x = 1.2
        // there is a gap of 0.2, so the next step reports exit and the one after it adds nothing.
        Host.Step(Time.FixedDeltaTime);
        Host.Step(Time.FixedDeltaTime);
        mover.Transform.Position = new Vector3(1.2f, 0, 0);
        Host.Step(Time.FixedDeltaTime);
        Host.Step(Time.FixedDeltaTime);
        Assert.Equal(["enter mover", "stay mover", "exit mover"], log.Events);
        Assert.Equal(["enter zone", "stay zone", "exit zone"], moverLog.Events);
    }

    [Fact]
    public void Turned_thin_boxes_miss_where_their_bounds_would_overlap()
    {
        // Turned by 45 degrees, the bar reaches (1 + 0.05) * 0.707, about 0.74, along x and y. Box
        // b begins at 0.8 - 0.15 = 0.65, so the axis-aligned bounds overlap, although the bar runs
        // along the other diagonal.
        var a = Box("a", Vector3.Zero, new Vector3(2, 0.1f, 0.001f));
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var b = Box("b", new Vector3(0.8f, -0.8f, 0), new Vector3(0.3f, 0.3f, 0.001f));
        Assert.True(a.WorldBounds.Intersects(b.WorldBounds));
        Assert.False(PhysicsWorld.Overlap(a, b));
        // Now b lies on the bar's own diagonal, about 0.85 from the centre and so within the half
        // length of 1. This shows that the miss above came from the shape and not from a test that
        // rejects everything.
        b.Transform.Position = new Vector3(0.6f, 0.6f, 0);
        Assert.True(PhysicsWorld.Overlap(a, b));
    }

    [Fact]
    public void Disabling_an_overlapping_collider_reports_exit()
    {
        var zone = Box("zone", Vector3.Zero);
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var other = Box("other", new Vector3(0.5f, 0, 0));
        Host.Step(Time.FixedDeltaTime);
        // The boxes still overlap in space; switching the object off is what ends the contact. The
        // next step must report exit in place of stay.
        other.SceneObject.SetActive(false);
        Host.Step(Time.FixedDeltaTime);
        Assert.Equal(["enter other", "exit other"], log.Events);
    }
}
