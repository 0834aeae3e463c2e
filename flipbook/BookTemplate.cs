/*
 * Assembles the scene tree of the 3D book in code and wires its components to one another, with
 * sizes, colours and positions read from a tuning sheet. Build first registers shaders and
 * fallback pictures, which the materials need, then makes the cover, the sparkles, the room and
 * the camera rig under one root. The cover and the sparkles are handed on to the rig, which links
 * them to the camera. The Book component collects the references along the way, and a final pass
 * puts the finished tree on the book's layer.
 */
using System.Numerics;
using BookPlayer.Misc;
using BookPlayer.UI;
using Engine;
using Engine.Audio;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;

namespace FlipBook;

/// <summary>
/// Builds the object template of the 3D book in code: the book (covers, page block, turning page, shadows and
/// page colliders), the table, wall and floor, the sparkles of the turning page and the camera rig, with the
/// tunable values of the "flipbook" tuning sheet. The player copies the template for every 3D book it opens.
/// </summary>
public static class BookTemplate
{
    public const string SHEET = "flipbook";

    /// <summary>The page-turn sound; the application supplies one made by the content kit.</summary>
    public static Func<SoundClip?>? pageFlipSound;

    /// <summary>
    /// The template: an active object under an inactive holder, so it never runs itself while its copies do.
    /// </summary>
    public static SceneObject Build(TuningSheet? sheet = null)
    {
        // A sheet passed by the caller is used as it is; the one named by SHEET is loaded when
        // there is none.
        sheet ??= TuningSheet.Load(SHEET);
        // Shaders and pictures come before any material: Lit and ShadowMaterial look shaders up by
        // name and expect to find them.
        BookShaders.Register();
        BookArt.RegisterFallbacks();

        var holder = new SceneObject("FlipBook templates");
        // The holder is switched off and the root put under it before the first component is
        // added, so no component is ever added to a running object.
        holder.SetActive(false);
        var root = new SceneObject("FlipBook");
        root.Transform.SetParent(holder.Transform, false);
        var book = root.AddComponent<Book>();
        var lighting = new Lighting(Vec3(sheet, "light.direction"), sheet.Float("light.ambient"));

        var cover = BuildCover(root, book, sheet, lighting);
        var sparkles = BuildSparkles(root, book, sheet);
        BuildRoom(root, book, sheet, lighting);
        BuildCameraRig(root, book, cover, sparkles, sheet);

        // The sound maker is called here, once per Build, so it has to be assigned beforehand.
        // Without one the book gets a null clip.
        book.pageFlipSound = pageFlipSound?.Invoke();
        book.soundVolume = sheet.Float("sound.volume");
        // Must stay last: BuildCameraRig sets bookLayer, and the walk reaches just the objects
        // that exist by now. The book camera draws this single layer, so an object added later
        // without it would not show.
        SetLayer(root, book.bookLayer);
        return root;
    }

    /// <summary>The light every lit material of the book and the room shares.</summary>
    readonly record struct Lighting(Vector3 Direction, float Ambient)
    {
        /// <summary>
        /// Makes a new material on each call, so a change to one leaves the others alone. With a
        /// null texture the main texture is left unset, as the room does, whose pictures go to the
        /// Book as defaults.
        /// </summary>
        public Material Lit(string shader, string? texture, Color tint)
        {
            var m = new Material(Shaders.Find(shader)!);
            if (texture != null) m.MainTexture = AppResources.LoadTexture(texture);
            m.Color = tint;
            m.SetVector("_LightDir", new Vector4(Direction, 0));
            m.SetFloat("_Ambient", Ambient);
            return m;
        }
    }

    /// <summary>The book: covers, page block, turning page, the two shadows and the drag and tap colliders.</summary>
    static Cover BuildCover(SceneObject root, Book book, TuningSheet sheet, Lighting lighting)
    {
        float scale = sheet.Float("book.scale");
        var coverGo = Child(root, "Cover");
        coverGo.Transform.LocalPosition = Vec3(sheet, "book.position");
        // The quarter turn about x lays the book down: its local x and y span the table plane and
        // its local z runs vertically. The z offsets below are therefore heights above or below
        // the book.
        coverGo.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        coverGo.Transform.LocalScale = new Vector3(scale);
        var cover = coverGo.AddComponent<Cover>();
        var drag = coverGo.AddComponent<BoxCollider>();
        // A slab 0.02 thin, parallel to the table, that catches drags. It is a trigger, so it
        // reports hits without pushing anything.
        drag.Center = new Vector3(0, 0, -0.3f);
        drag.Size = new Vector3(16f, 12f, 0.02f);
        drag.IsTrigger = true;

        var coverTint = sheet.Color("cover.tint");
        // The slots go by position: two outer faces, two inside faces, then the spine. Each has
        // its own material instance, even where the settings are equal.
        cover.coverMaterials = new Material?[]
        {
            lighting.Lit(BookShaders.COVER, BookArt.COVER, coverTint),
            lighting.Lit(BookShaders.COVER, BookArt.COVER, coverTint),
            lighting.Lit(BookShaders.COVER, BookArt.COVER_INSIDE, sheet.Color("cover.inside_tint")),
            lighting.Lit(BookShaders.COVER, BookArt.COVER_INSIDE, sheet.Color("cover.inside_tint")),
            lighting.Lit(BookShaders.PAGE_EDGE, BookArt.SPINE, sheet.Color("cover.spine_tint")),
        };
        // The left and right page materials are each one shared instance, used as the book's
        // default, in the page block and on the turning page. A property set on one of them shows
        // in all three places; _Side tells the two apart.
        var leftPage = lighting.Lit(BookShaders.PAGE_TEXT, BookArt.PAPER, Color.White);
        leftPage.SetFloat("_Side", -1f);
        var rightPage = lighting.Lit(BookShaders.PAGE_TEXT, BookArt.PAPER, Color.White);
        rightPage.SetFloat("_Side", 1f);
        book.defaultLeftPage = leftPage;
        book.defaultRightPage = rightPage;
        cover.pagesMaterials = new Material?[] { lighting.Lit(BookShaders.PAGE_EDGE, BookArt.PAGE_SIDE, sheet.Color("pages.edge_tint")), leftPage, rightPage };
        cover.flippingPageMaterials = new Material?[] { leftPage, rightPage };

        cover.coverObject = Child(coverGo, "CoverMesh");
        cover.pagesGo = Child(coverGo, "Pages");
        cover.flippingPageGo = Child(coverGo, "TurningPage");
        cover.leftPageGo = Child(coverGo, "LeftPage");
        cover.rightPageGo = Child(coverGo, "RightPage");

        var shadowSize = sheet.Vec2("shadow.size");
        // Both shadows use this one mesh, so a change to its vertices alters both.
        var shadowQuad = Mesh.CreateQuad(shadowSize.X, shadowSize.Y, "Book shadow");
        var ground = Child(coverGo, "CoverShadow");
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = shadowQuad;
        groundRenderer.Material = ShadowMaterial(BookShaders.GROUND_SHADOW, sheet.Float("shadow.cover_alpha"));
        // Both shadow renderers start disabled, so a new copy shows no shadow until they are
        // enabled.
        groundRenderer.Enabled = false;
        cover.coverShadow = ground.Transform;
        var pageShadow = Child(coverGo, "PageShadow");
        // Lifted off the cover's plane by the same 0.3 as the drag slab, and drawn with the shader
        // that ignores depth, so the pages cannot hide it.
        pageShadow.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        var pageShadowRenderer = pageShadow.AddComponent<MeshRenderer>();
        pageShadowRenderer.Mesh = shadowQuad;
        pageShadowRenderer.Material = ShadowMaterial(BookShaders.SHADOW, sheet.Float("shadow.page_alpha"));
        pageShadowRenderer.Enabled = false;
        cover.shadow = pageShadow.Transform;

        var tap = Child(coverGo, "CoverTap");
        tap.Tag = Book.COVER_TAG;
        var tapBox = tap.AddComponent<BoxCollider>();
        // With a depth of 0.7 around -0.3 the box spans local z from -0.65 to 0.05, so it encloses
        // the drag slab at -0.31 to -0.29 within its smaller 7 by 4.8 outline.
        tapBox.Center = new Vector3(0, 0, -0.3f);
        tapBox.Size = new Vector3(7f, 4.8f, 0.7f);
        tapBox.IsTrigger = true;
        book.cover = cover;
        return cover;
    }

    /// <summary>The sparkles of the turning page: world-space particles facing the book camera (set with the rig).</summary>
    static ParticleSystem BuildSparkles(SceneObject root, Book book, TuningSheet sheet)
    {
        var sparkles = Child(root, "FlipParticles").AddComponent<ParticleSystem>();
        sparkles.MaxParticles = sheet.Int("particles.count");
        sparkles.SimulationSpace = ParticleSpace.World;
        // Nothing is emitted at first; the working rate is kept apart in book.flipParticlesRate,
        // to be applied when sparkles are wanted.
        sparkles.RatePerSecond = 0f;
        sparkles.StartLifetime = sheet.Float("particles.lifetime");
        // The sheet holds half the size: a value of 0.5 gives particles 1 unit across.
        sparkles.StartSize = 2f * sheet.Float("particles.size");
        sparkles.SizeOverLife = KeyframeCurve.Linear(0f, 1f, 1f, sheet.Float("particles.end_size"));
        sparkles.StartColor = sheet.Color("particles.color");
        // the alpha falls as (1 - life)²
        sparkles.ColorOverLife = new ParticleGradient([new(0f, Color.White)],
            [new(0f, 1f), new(0.25f, 0.5625f), new(0.5f, 0.25f), new(0.75f, 0.0625f), new(1f, 0f)]);
        float spread = sheet.Float("particles.spread");
        sparkles.Shape = ParticleShape.Box;
        // The box has no height, so particles start on a flat horizontal square with sides of the
        // spread.
        sparkles.ShapeBoxSize = new Vector3(spread, 0f, spread);
        sparkles.StartSpeed = new FloatRange(0f, sheet.Float("particles.speed"));
        // Rise and gravity act along world axes, so they stay vertical however the emitter is
        // turned. Gravity is added with the sign from the sheet, so a downward pull needs a
        // negative value.
        sparkles.ForcesInLocalSpace = false;
        sparkles.VelocityOverLife = new Vector3(0f, sheet.Float("particles.rise"), 0f);
        sparkles.Force = new Vector3(0f, sheet.Float("particles.gravity"), 0f);
        sparkles.Renderer.Material = new Material(Shaders.Find(BuiltinShaders.Prefix + "ParticlesAdditive")!)
        {
            MainTexture = AppResources.LoadTexture(ParticleArt.DEFAULT_PARTICLE),
        };
        book.flipParticles = sparkles;
        book.flipParticlesRate = sheet.Float("particles.rate");
        return sparkles;
    }

    /// <summary>The table the book lies on, the wall behind it and the floor below.</summary>
    static void BuildRoom(SceneObject root, Book book, TuningSheet sheet, Lighting lighting)
    {
        var tableTop = sheet.Vec2("table.top");
        float tableY = sheet.Float("table.height"), tableZ = sheet.Float("table.center_z"), apron = sheet.Float("table.apron");
        var table = Child(root, "Table");
        book.tableMaterial = lighting.Lit(BookShaders.SURFACE, null, sheet.Color("table.tint"));
        // One repeat of the picture covers 140 by 100 units, so a top of 280 by 100 shows it twice
        // across and once in depth. Resizing the table thus keeps the grain at the same size.
        book.tableMaterial.SetTextureScale(Material.MainTextureName, new Vector2(tableTop.X / 140f, tableTop.Y / 100f));
        Flat(table, "TableTop", tableTop, new Vector3(0, tableY, tableZ), 90f, book.tableMaterial);
        // The upright front edge hangs from the near side of the top. With height 0, apron 10,
        // centre z 20 and depth 100 its centre is at y -5 and z -30, so it spans y from -10 to 0
        // and meets the top without a gap.
        Flat(table, "TableEdge", new Vector2(tableTop.X, apron), new Vector3(0, tableY - apron / 2f, tableZ - tableTop.Y / 2f), 0f, book.tableMaterial);
        book.defaultTable = AppResources.LoadTexture(BookArt.TABLE);
        book.tableGo = table;

        var wallSize = sheet.Vec2("wall.size");
        var wall = Child(root, "Wall");
        book.backgroundMaterial = lighting.Lit(BookShaders.SURFACE, null, sheet.Color("wall.tint"));
        book.backgroundMaterial.SetTextureScale(Material.MainTextureName, new Vector2(wallSize.X / 130f, wallSize.Y / 130f));
        // The sheet gives the wall's lower edge, while a quad is placed by its centre, hence the
        // half height: bottom -50 and height 200 put the centre at 50 and the upper edge at 150.
        Flat(wall, "WallFace", wallSize, new Vector3(0, sheet.Float("wall.bottom") + wallSize.Y / 2f, sheet.Float("wall.z")), 0f, book.backgroundMaterial);
        book.defaultBackground = AppResources.LoadTexture(BookArt.WALL);
        book.wallGo = wall;

        var floorSize = sheet.Vec2("floor.size");
        var floor = Child(root, "Floor");
        book.floorMaterial = lighting.Lit(BookShaders.SURFACE, null, sheet.Color("floor.tint"));
        book.floorMaterial.SetTextureScale(Material.MainTextureName, new Vector2(floorSize.X / 120f, floorSize.Y / 120f));
        // The floor ends at the wall: with wall z 100 and depth 300 the centre is at -50, and the
        // floor runs from -200 to 100. Moving the wall takes the floor along.
        Flat(floor, "FloorFace", floorSize, new Vector3(0, sheet.Float("floor.height"), sheet.Float("wall.z") - floorSize.Y / 2f), 90f, book.floorMaterial);
        book.defaultFloor = AppResources.LoadTexture(BookArt.FLOOR);
        book.floorGo = floor;
    }

    /// <summary>The camera rig (wrapper, rotator, camera with its touch raycaster) on the book's one layer.</summary>
    static void BuildCameraRig(SceneObject root, Book book, Cover cover, ParticleSystem sparkles, TuningSheet sheet)
    {
        // Rig, wrapper, rotator and camera are nested, so a move of the wrapper or a turn of the
        // rotator carries the camera with it. CameraControl gets each of the three inner
        // transforms.
        var rig = Child(root, "CameraRig");
        var control = rig.AddComponent<CameraControl>();
        var wrapper = Child(rig, "CameraWrapper");
        var rotator = Child(wrapper, "Rotator");
        var cameraGo = Child(rotator, "BookCamera");
        var camera = cameraGo.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = sheet.Float("camera.field_of_view");
        camera.NearClip = sheet.Float("camera.near");
        camera.FarClip = sheet.Float("camera.far");
        camera.Depth = sheet.Float("camera.depth");
        camera.Background = sheet.Color("camera.background");
        camera.ClearMode = ClearMode.Color;
        int layer = sheet.Int("book.layer");
        // The mask has one bit per layer: layer 8 gives 256, and the camera then draws that layer
        // alone.
        camera.CullingMask = 1 << layer;
        var raycaster = cameraGo.AddComponent<PhysicsRaycaster2D>();
        // All bits are set, so the raycaster accepts every layer, unlike the camera's drawing
        // mask.
        raycaster.eventMask = -1;
        sparkles.FacingCamera = cameraGo.Transform;
        control.cover = cover;
        control.book = book;
        control.cameraWrapper = wrapper.Transform;
        control.rotator = rotator.Transform;
        control.cameraTransform = cameraGo.Transform;
        control.rayCamera = camera;
        // Read back from the camera, so it must follow the assignment of FieldOfView above.
        control.baseFieldOfView = camera.FieldOfView;
        control.fitHalfWidth = sheet.Float("camera.fit_half_width");
        // The same sheet value scales the cover in BuildCover; the two must agree.
        control.BookScale = sheet.Float("book.scale");
        book.cameraControl = control;
        // Build reads this afterwards for SetLayer, which keeps the objects and the culling mask
        // on the same layer.
        book.bookLayer = layer;
    }

    /// <summary>
    /// The fallback shadow picture is plain white with a soft alpha edge, so the dark tone comes
    /// from this colour and the strength from the alpha passed in.
    /// </summary>
    static Material ShadowMaterial(string shader, float alpha)
    {
        var m = new Material(Shaders.Find(shader)!) { MainTexture = AppResources.LoadTexture(BookArt.SHADOW) };
        m.Color = new Color(0.08f, 0.05f, 0.03f, alpha);
        return m;
    }

    /// <summary>
    /// Parents without keeping the world pose, so the child starts at its parent's origin and takes
    /// on its turn and scale.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A quad of the size at a position, tipped about x (90 lays it flat facing up).</summary>
    static void Flat(SceneObject parent, string name, Vector2 size, Vector3 position, float tilt, Material material)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(tilt, 0, 0);
        var r = go.AddComponent<MeshRenderer>();
        var quad = Mesh.CreateQuad(size.X, size.Y, name);
        quad.RecalculateNormals();
        r.Mesh = quad;
        r.Material = material;
    }

    /// <summary>
    /// Sets the object itself, then goes down through all its descendants, at any depth.
    /// </summary>
    static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayer(go.Transform.GetChild(i).SceneObject, layer);
    }

    /// <summary>
    /// A list of fewer than three numbers gives the zero vector instead of an error, so "1, 2"
    /// becomes (0, 0, 0); numbers after the third are ignored.
    /// </summary>
    static Vector3 Vec3(TuningSheet sheet, string key)
    {
        var f = sheet.Floats(key);
        return f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero;
    }
}
