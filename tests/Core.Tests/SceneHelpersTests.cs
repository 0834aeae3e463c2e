/*
 * Exercises helpers for scene objects: converting Euler angles from an authoring tool, creating
 * and copying children, resetting and centring transforms, playing sounds and destroying children.
 * Scene objects come mostly from the inherited Make, and the inherited Host advances frames where
 * work is deferred. Rotations are compared with a reference that the test composes from
 * single-axis quaternions; the other tests act on a small hierarchy and inspect the resulting
 * transforms and components.
 */
using System.Numerics;
using Engine.Audio;

namespace Core.Tests;

public class SceneHelpersTests : EngineTest
{
    /// <summary>
    /// Has no behaviour of its own; it gives the generic helpers a component type to create, and
    /// its type name is the expected default object name.
    /// </summary>
    public sealed class Part : Behaviour { }

    /// <summary>
    /// Takes degrees and converts them to radians for the library call. A letter other than x or y
    /// means the z axis.
    /// </summary>
    static Quaternion Axis(char axis, float degrees) => Quaternion.CreateFromAxisAngle(
        axis switch { 'x' => Vector3.UnitX, 'y' => Vector3.UnitY, _ => Vector3.UnitZ }, degrees * MathF.PI / 180f);

    public static IEnumerable<object[]> ThreeAxisOrders() =>
        new[] { "zyx", "zxy", "yxz", "yzx", "xyz", "xzy" }.Select(o => new object[] { Enum.Parse<QuaternionExtensions.RotSeq>(o) });

    /// <summary>
    /// The authoring tool composes its rotation in the order's letter sequence (q = q1 * q2 * q3); the
    /// transform's angles read back with x and y negated must give that same rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThreeAxisOrders))]
    public void Converted_angles_show_the_rotation_the_tool_meant(QuaternionExtensions.RotSeq order)
    {
        // The fixed seed repeats the same 50 angle triples on each run, so a failure can be
        // reproduced.
        var random = new Random(3);
        var name = order.ToString();
        for (int i = 0; i < 50; i++)
        {
            var euler = new Vector3(random.Next(-170, 170), random.Next(-80, 80), random.Next(-170, 170));
            float[] angles = { euler.X, euler.Y, euler.Z };
            // Subtracting 'x' turns an axis letter into an index: for zyx the indexes are 2, 1, 0,
            // so the product is the Z turn times the Y turn times the X turn.
            var meant = Axis(name[0], angles[name[0] - 'x']) * Axis(name[1], angles[name[1] - 'x']) * Axis(name[2], angles[name[2] - 'x']);

            var result = QuaternionExtensions.ThreeJsToEngineEuler(euler, order);
            var shown = Euler.ToQuaternion(-result.X, -result.Y, result.Z);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product above 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(meant, shown)) > 0.9999f, $"{order} {euler}: got {result}");
        }
    }

    [Fact]
    public void A_quarter_turn_about_x_gives_minus_90()
    {
        var result = QuaternionExtensions.ThreeJsToEngineEuler(new Vector3(90, 0, 0), QuaternionExtensions.RotSeq.xyz);
        Assert.Equal(-90f, result.X, 3);
        Assert.Equal(0f, result.Y, 3);
        Assert.Equal(0f, result.Z, 3);
    }

    /// <summary>
    /// The orders are passed as integers and cast, because C# lets an enum variable hold a number
    /// that has no named member, such as -1. The input angles are all nonzero, so a zero result
    /// can't come from the input.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(-1)]
    public void Two_axis_and_unknown_orders_give_no_rotation(int order)
    {
        var result = QuaternionExtensions.ThreeJsToEngineEuler(new Vector3(30, 40, 50), (QuaternionExtensions.RotSeq)order);
        Assert.Equal(Vector3.Zero, Vector3.Abs(result));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", false)]
    [InlineData("named", false)]
    public void CreateChild_names_the_object_and_sets_its_activity(string? name, bool active)
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var part = parent.CreateChild<Part>(name, active);
        // A null or empty name falls back to the component's type name, here "Part".
        Assert.Equal(string.IsNullOrEmpty(name) ? nameof(Part) : name, part.SceneObject.Name);
        Assert.Same(parent.Transform, part.Transform.Parent);
        Assert.Equal(active, part.SceneObject.ActiveSelf);
        Assert.Equal(active, part.IsActiveAndEnabled);
        // The parent stands at (5, 0, 0), so a zero position means the child wasn't shifted along
        // with it. CreateInstance differs: there the local position is zero.
        Assert.Equal(Vector3.Zero, part.Transform.Position);
    }

    [Fact]
    public void CreateInstance_copies_the_template_under_the_parent_with_a_clean_local_transform()
    {
        var parent = Make("parent").AddComponent<Part>();
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var template = Make("template");
        template.Transform.LocalPosition = new Vector3(9, 9, 9);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        // The nested object shows that the whole hierarchy is copied; each copy must have one
        // child.
        Make("inner", template.Transform);
        var templatePart = template.AddComponent<Part>();

        var copy = parent.CreateInstance(template);
        // Given a component, the helper copies the whole object it sits on and returns the
        // matching component of the copy.
        var partCopy = parent.CreateInstance(templatePart);
        foreach (var obj in new[] { copy, partCopy.SceneObject })
        {
            Assert.NotSame(template, obj);
            Assert.Same(parent.Transform, obj.Transform.Parent);
            Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
            Assert.Equal(Vector3.One, obj.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
            Assert.Equal(1, obj.Transform.ChildCount);
        }
        // The reset applies to the copies only, and the template keeps its own placement.
        Assert.Equal(new Vector3(9, 9, 9), template.Transform.LocalPosition);
    }

    [Fact]
    public void ResetPRS_clears_the_local_transform()
    {
        var part = Make("obj").AddComponent<Part>();
        part.Transform.LocalPosition = Vector3.One;
        part.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        part.Transform.LocalScale = new Vector3(3, 3, 3);
        // The helper returns the component it was called on, so calls can be chained.
        Assert.Same(part, part.ResetPRS());
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (part.Transform.LocalPosition, part.Transform.LocalRotation, part.Transform.LocalScale));
    }

    [Fact]
    public void CenterInParent_zeroes_the_anchored_position_of_interface_elements_only()
    {
        // The rect transform is handed to the constructor so that the object is an interface
        // element; the plain object below has none, and its position must stay as it was.
        var rect = new Engine.UI.RectTransform();
        var ui = new SceneObject("ui", null, rect).AddComponent<Part>();
        rect.AnchoredPosition = new Vector2(5, 6);
        Assert.Same(ui, ui.CenterInParent());
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        var plain = Make("plain").AddComponent<Part>();
        plain.Transform.LocalPosition = new Vector3(5, 6, 7);
        plain.CenterInParent();
        Assert.Equal(new Vector3(5, 6, 7), plain.Transform.LocalPosition);
    }

    static SoundClip Clip() => SoundClip.FromSamples("tone", new float[48000], 1, 48000);

    [Fact]
    public void PlaySound_reuses_an_idle_source_and_adds_one_when_all_play()
    {
        var part = Make("obj").AddComponent<Part>();
        // A null clip returns null before any source is added.
        Assert.Null(part.PlaySound(null, 1f));
        Assert.Empty(part.GetComponents<SoundSource>());

        var busy = part.SceneObject.AddComponent<SoundSource>();
        var idle = part.SceneObject.AddComponent<SoundSource>();
        busy.Clip = Clip();
        busy.Play();

        // The idle source is the second one, so the helper has to pass over the busy one. This
        // call makes both busy, and the next must add a third.
        Assert.Same(idle, part.PlaySound(Clip(), 0.5f));
        Assert.Equal(0.5f, idle.Volume);
        Assert.True(idle.IsPlaying);

        var third = part.PlaySound(Clip(), 1f);
        Assert.NotNull(third);
        Assert.NotSame(busy, third);
        Assert.NotSame(idle, third);
        Assert.False(third!.PlayOnActivate);
        Assert.True(third.IsPlaying);
        Assert.Equal(3, part.GetComponents<SoundSource>().Length);
    }

    [Fact]
    public void DestroyAllChildren_removes_every_child_at_the_end_of_the_frame()
    {
        var parent = Make("parent");
        // ToArray creates the children now and once; a lazy sequence would make new ones each time
        // it was enumerated.
        var children = Enumerable.Range(0, 3).Select(i => Make("c" + i, parent.Transform)).ToArray();
        parent.Transform.DestroyAllChildren();
        // Destruction is deferred, so all three children are still attached until the host steps a
        // frame. Code that counts children straight after the call still sees them.
        Assert.Equal(3, parent.Transform.ChildCount);
        Host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }
}
