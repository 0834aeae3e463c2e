namespace Player.Tests;

/// <summary>A page with a flip-book node (50), a picture (51, at x = 1) and a bare node (52), reset and shown.</summary>
public abstract class AnimationTest : ActionTest
{
    public const int FLIPBOOK = 50, PICTURE = 51, BARE = 52;

    protected static OrderedHashtable QuadTable(float x) => T(
        ("materials", L()),
        ("vertices", L(new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x + 1, 1, 0), new Vector3(x, 1, 0))),
        ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })));

    /// <summary>A frame table per frame, frame i a quad at x = 10 i.</summary>
    protected static OrderedHashtable FrameTable(int frames, params (string, object?)[] more)
    {
        var table = T(("frames", L(Enumerable.Range(0, frames).Select(i => (object?)QuadTable(10 * i)).ToArray())));
        foreach (var (k, v) in more) table[k] = v;
        return table;
    }

    protected Scene Page(int frames, params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(
                NodeData(FLIPBOOK, "flip", ("components", T(("frame_animation", FrameTable(frames))))),
                NodeData(PICTURE, "picture", ("position", new Vector3(1, 0, 0)), ("components", T(("mesh", QuadTable(0))))),
                NodeData(BARE, "bare"))),
            ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    protected static Node NodeOf(Scene scene, int id) => (Node)scene.project!.references[id];

    protected static FrameAnimationComponent Flip(Scene scene) => NodeOf(scene, FLIPBOOK).frameAnimationComponent!;

    /// <summary>The shown frame counted from 1.</summary>
    protected static int Shown(Scene scene) => Flip(scene).CurrentFrame + 1;

    /// <summary>Steps the clock, noting each change of the shown frame (from 1) and the time it came.</summary>
    protected List<(int frame, float at)> Watch(Scene scene, float seconds, float dt = 0.01f)
    {
        var seen = new List<(int, float)> { (Shown(scene), 0f) };
        float now = 0f;
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++)
        {
            Host.Step(dt);
            now += dt;
            if (Shown(scene) != seen[^1].Item1) seen.Add((Shown(scene), now));
        }
        return seen;
    }
}
