/*
 * Opens small 3D projects in the player and checks how the book, the scene switch and the cameras
 * of 3D pages work together. Root wraps the pages with a menu and a hud scene, and its hide flag
 * decides whether the book is hidden. Opening such a project gives the player a book copied from
 * flipBookTemplate; the tests then switch pages, run frames until the switch is over and compare
 * the page's camera with the book's rig.
 */
using BookPlayer.SceneSwitchEffects;
using Engine.Rendering;
using FlipBook;

namespace Player.Tests;

/// <summary>The 3D book around the player's scenes: the hidden-book mode, the switch rule and a 3D scene's camera.</summary>
public class FlipBookSceneTests : PlayerHostTest
{
    /// <summary>
    /// Must come before a test calls Open: the template is what the book is copied from, and the
    /// renderer's size sets the aspect of the cameras.
    /// </summary>
    public FlipBookSceneTests()
    {
        SceneRenderer.InstallRecording(1024, 768);
        Input.Install(new InputSource());
        Player.flipBookTemplate = BookTemplate.Build();
    }

    /// <summary>
    /// The two special scenes come first in the list but are not counted as pages, so
    /// SwitchToPage(0) goes to the first entry of pages.
    /// </summary>
    OrderedHashtable Root(bool hide, params OrderedHashtable[] pages)
    {
        var scenes = new List<object?> { Special(1, "mainmenu", "Menu"), Special(2, "hud", "Hud") };
        scenes.AddRange(pages);
        return T(("converter_version", 6), ("uuid", "book-3d"), ("name", "Book"), ("id", 100), ("type", "3d"),
            ("hide_book", hide), ("scenes", scenes));
    }

    static OrderedHashtable ReadPage(int id, string name, string transition = "default") =>
        SceneData(id, "read_page", ("name", name), ("transition", transition), ("nodes", L()));

    [Fact]
    public void A_hidden_book_fades_by_default_but_a_screen_flip_still_turns_it()
    {
        Open(Root(true, ReadPage(10, "Page 1"), ReadPage(11, "Page 2", "screen_flip"), ReadPage(12, "Page 3")));
        var book = (FlipBook.Book)Player.flipBook!;
        Assert.True(book.isHideBook);
        Assert.False(book.cover!.SceneObject.ActiveSelf);
        var sw = Player.sceneSwitch!;
        Assert.IsType<ScreenFadeEffect>(sw.defaultEffect);
        // The scene being entered decides: Page 2 itself asks for screen_flip, but leaving it for
        // Page 3, whose transition is "default", fades.
        Assert.IsType<ScreenFadeEffect>(sw.ChooseEffect(SceneNamed("Page 2"), SceneNamed("Page 3")));
        Assert.IsType<Flip3DBookEffect>(sw.ChooseEffect(SceneNamed("Page 1"), SceneNamed("Page 2")));
        Assert.IsType<ScreenFadeEffect>(sw.ChooseEffect(SceneNamed("Page 1"), SceneNamed("Menu")));
    }

    [Fact]
    public void A_shown_book_turns_by_default_and_the_main_menu_hides_it()
    {
        Open(Root(false, ReadPage(10, "Page 1"), ReadPage(11, "Page 2")));
        var book = (FlipBook.Book)Player.flipBook!;
        Assert.IsType<Flip3DBookEffect>(Player.sceneSwitch!.defaultEffect);
        Assert.True(book.SceneObject.ActiveSelf);
        // node drags and mask scratching hold the rig's hand rotation through the book
        ((IHandCameraFreeze)book).freezeMoveByHand++;
        // Raising the counter on the book must reach the rig, which is where hand rotation is
        // held.
        Assert.Equal(1, book.cameraControl!.freezeMoveByHand);
        ((IHandCameraFreeze)book).freezeMoveByHand--;
        Assert.Equal(0, book.cameraControl.freezeMoveByHand);
        Player.SwitchToMainMenu(null);
        // Leaves time for the transition to end, since the menu is the current scene and the book
        // inactive only after it.
        RunSeconds(3f);
        Assert.Same(SceneNamed("Menu"), Player.GetCurrentScene());
        Assert.False(book.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The page's camera hangs under a wrapper node, and that wrapper takes over the rotation of
    /// the rig's rotator. Two frames after the target is set to 15 degrees it must have turned more
    /// than 1 degree and match the rotator.
    /// </summary>
    [Fact]
    public void The_camera_of_a_3D_scene_turns_with_the_book_rig_in_the_front_view()
    {
        var page3d = SceneData(10, "scene3d", ("name", "Page 1"), ("nodes", L(
            T(("name", "Camera"), ("id", 900), ("components", T(("camera", T(("projection", "perspective")))))))));
        Open(Root(false, page3d, ReadPage(11, "Page 2")));
        var book = (FlipBook.Book)Player.flipBook!;
        var rig = book.cameraControl!;
        Player.SwitchToPage(0, null);
        RunSeconds(4f);
        Assert.Equal(CameraView.Front, rig.cameraView);
        var camera = SceneNamed("Page 1").sceneCamera!;
        var wrapper = camera.node!.transform.Parent!;
        Assert.StartsWith("Empty ", wrapper.SceneObject.Name);
        rig.cameraTargetRotation = new Vector3(0, 15, 0);
        Run(2);
        Assert.True(wrapper.LocalEulerAngles.Y > 1f, "wrapper " + wrapper.LocalEulerAngles);
        Assert.Equal(rig.rotator!.LocalEulerAngles, wrapper.LocalEulerAngles);
    }

    /// <summary>A 3D page as the content kit writes it: a camera standing where the Front view stands, and a cut-out
    /// standing on the open book's right page.</summary>
    static OrderedHashtable PopUpPage(int id, Vector3 standsAt)
    {
        var d = CameraControl.FRONT_LOOK_AT - CameraControl.FRONT_POSITION;
        // Angle below the horizon in degrees: a look direction of (0, -1, 1) gives 45. The mount
        // stores it negated, as -45 about x.
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        var mount = T(("name", "FrontView"), ("id", 901), ("position", CameraControl.FRONT_POSITION), ("rotation", new Vector3(-pitch, 0, 0)),
            ("nodes", L(T(("name", "Camera"), ("id", 902), ("components", T(("camera", T(("projection", "perspective")))))))));
        // An upright rectangle 6 wide and 10 high with its foot at standsAt, so that its base and
        // its top can be compared separately.
        var popUp = T(("name", "PopUp"), ("id", 903), ("position", standsAt), ("render_order", 10), ("components", T(("mesh", T(
            ("materials", L(T(("key", "pop")))),
            ("vertices", new[] { new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 10, 0), new Vector3(-3, 10, 0) }),
            ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })))))));
        return SceneData(id, "scene3d", ("name", "Pop-up page"), ("nodes", L(mount, popUp)));
    }

    /// <summary>
    /// Runs at a 4:3 and a 16:9 size, since both cameras must agree on their field of view whatever
    /// the window's shape.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void A_3D_page_stands_its_objects_where_the_book_camera_sees_the_open_book_and_turns_them_with_the_rig(int width, int height)
    {
        // Replaces the renderer of the constructor before the project opens, so that the cameras
        // are made for this size.
        SceneRenderer.InstallRecording(width, height);
        // the content kit writes its 3D pages for this camera
        Assert.Equal(CameraControl.FRONT_POSITION, ContentKit.Books.ReadPages.FrontPosition);
        Assert.Equal(CameraControl.FRONT_LOOK_AT, ContentKit.Books.ReadPages.FrontLookAt);
        var standsAt = ContentKit.Books.ReadPages.OnSpread(800, 300);
        Open(Root(false, ReadPage(10, "Page 1"), PopUpPage(11, standsAt), ReadPage(12, "Page 3")));
        var book = (FlipBook.Book)Player.flipBook!;
        var rig = book.cameraControl!;
        Player.SwitchToPage(1, null);
        RunSeconds(5f);
        Assert.Equal(CameraView.Front, rig.cameraView);
        var camera = SceneNamed("Pop-up page").sceneCamera!.RenderCamera!;
        // the page's camera draws over the book instead of clearing it away
        Assert.Equal(ClearMode.DepthOnly, camera.ClearMode);
        var popUp = (Node)Player.project!.references[903];
        // The culling mask has one bit for each layer; without the object's bit the camera would
        // skip it.
        Assert.True((camera.CullingMask & (1 << popUp.SceneObject.Layer)) != 0, "the page's camera does not draw its objects");
        Assert.True(popUp.MeshOpacity > 0.99f, "the cut-out was not revealed: " + popUp.MeshOpacity);
        Assert.Equal(0f, popUp.Transform.LocalEulerAngles.X, 2);

        // Projects the same world points through both cameras and allows less than 2 pixels
        // between the results. The foot, a point 10 above it and one on the other side of the book
        // differ in height and depth, so a wrong position, angle or lens shows in at least one of
        // them.
        void SameSpot(string when)
        {
            foreach (var p in new[] { standsAt, standsAt + new Vector3(0, 10, 0), new Vector3(-20, 2.6f, -15) })
            {
                var a = rig.rayCamera!.WorldToScreen(p);
                var b = camera.WorldToScreen(p);
                Assert.True(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) < 2f, $"{when}: {p} seen at {a} by the book, at {b} by the page; cameras {rig.rayCamera.Transform.Position} {rig.rayCamera.Transform.EulerAngles} fov {rig.rayCamera.FieldOfView}, {camera.Transform.Position} {camera.Transform.EulerAngles} fov {camera.FieldOfView}; pop-up {popUp.Transform.Position}");
            }
        }
        SameSpot("at rest");
        rig.cameraTargetRotation = new Vector3(-6, 15, 0);
        Run(3);
        // Makes sure the rig has really turned; otherwise the second comparison would only repeat
        // the one at rest.
        Assert.True(MathF.Abs(rig.rotator!.LocalEulerAngles.Y) > 1f);
        SameSpot("turned by hand");
    }

    /// <summary>
    /// The template from the constructor is removed so that the maker has to supply one. It must
    /// not be called for a flat project, must be called once for the first 3D book, and its result
    /// is used again in the second round, so made stays at 1.
    /// </summary>
    [Fact]
    public void The_book_template_is_made_when_the_first_3D_book_opens_and_never_for_a_flat_book()
    {
        Player.flipBookTemplate = null;
        int made = 0;
        Player.flipBookTemplateMaker = () => { made++; return BookTemplate.Build(); };
        Open(RootOf(ReadPage(10, "Page 1"), ReadPage(11, "Page 2")));
        Assert.Contains("complete", Outcomes);
        Assert.Equal(0, made);
        Assert.Null(Player.flipBook);
        // Unloads and runs on for 120 frames, so that the next project opens after the flat one
        // has gone.
        Player.Unload(null);
        Run(120);

        for (int round = 0; round < 2; round++)
        {
            // Cleared so that a "complete" left from an earlier opening cannot satisfy the check
            // below.
            Outcomes.Clear();
            Open(Root(false, ReadPage(10, "Page 1"), ReadPage(11, "Page 2")));
            Assert.Contains("complete", Outcomes);
            Assert.IsType<FlipBook.Book>(Player.flipBook);
            Assert.Equal(1, made); // the second 3D book copies the same template
            Player.Unload(null);
            Run(120);
        }
    }
}
