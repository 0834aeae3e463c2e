/*
 * Builds the demo book as data: Books yields one BookSource, and each of its four pages carries a
 * callback in Extras that ReadPages.Page runs after adding its own narration nodes and actions. A
 * callback draws no picture itself; it hands draw functions to the kit and appends tables to
 * kit.Nodes and kit.Actions. Everything on a page is tied together by numbers from kit.NextId, so
 * a callback takes the ids first and can then name an action in a relation before that action is
 * added. The small builders (FrameNode, Audio, Key, Track, Transform) only return tables; nothing
 * reaches the page until the caller adds them.
 */
namespace ContentKit.Demo;

/// <summary>
/// "Rufus and the Windmill": pages that move. Rufus the fox walks in by keyframes, birds and flowers play
/// flip-book frames, the reader spins a windmill and sends a hedgehog wherever they tap, and the garden bobs,
/// flies and turns by itself.
/// </summary>
public static class AnimationBooks
{
    /// <summary>
    /// ReadPages puts this number into the strings it passes along with each page picture, where
    /// the page key alone (page_1, page_2) would be the same for two books. It therefore has to
    /// differ from the id of any other book.
    /// </summary>
    public const int BOOK_ID = 300;

    /// <summary>Where the walk puts Rufus (design units): at rest from <see cref="FIRST_STOP"/> s, then from <see cref="SECOND_STOP"/> s.</summary>
    public static readonly Vector2 WalkStart = new(110, 560), WalkMiddle = new(480, 560), WalkEnd = new(1010, 560);
    /// <summary>
    /// Seconds on the animator's clock. WalkIn adds fixed offsets to these and writes its keys in
    /// rising time, so the gaps must stay wide enough: the landing takes 0.5 s and the greeting
    /// comes 0.6 s after the first stop, well before 5 s. The last key falls at 6.5 + 0.5 = 7 s,
    /// inside the length of 9.
    /// </summary>
    public const float FIRST_STOP = 2.5f, SECOND_LEAVE = 5f, SECOND_STOP = 6.5f, WALK_LENGTH = 9f;
    /// <summary>The windmill's hub and the sails' size (design units).</summary>
    public static readonly Vector2 Hub = new(450, 400);
    public const float SAILS = 210;
    /// <summary>
    /// DrawWalker draws the fox at 200 units, and FrameNode scales by size / 200, so 210 shows him
    /// at 1.05 times his drawn size.
    /// </summary>
    public const float WALKER_SIZE = 210;

    static readonly SKColor FoxFur = new(240, 130, 50);

    /// <summary>
    /// An iterator: the book is built when the sequence is walked, and built anew on each walk. The
    /// Extras callbacks run later still, when ReadPages.Page builds their page. Page order matters,
    /// because ReadPages counts pages for the text's side and puts the read-again badge on the last
    /// one, here the page with the hedgehog.
    /// </summary>
    [FeatureBooks]
    public static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "rufus-and-the-windmill", Brand = "Tandoril", Order = 30, Accent = "#E8863A",
            Title = Loc.Of("Rufus and the Windmill", "Руфус и мельница"),
            Description = Loc.Of("A little fox walks to the old windmill. Spin its sails, tap the flowers and lead the hedgehog home!",
                "Лисёнок идёт к старой мельнице. Раскрути её крылья, нажми на цветы и проводи ёжика домой!"),
            Cover = PictureSpec.Of(Backdrop.Meadow, 300, new PropSpot(Prop.House, 950, 480, 260), new Figure(Hero.Fox, 560, 600, 280)),
            Pages = new[]
            {
                new PageSource(PictureSpec.Of(Backdrop.Meadow, 3001, new PropSpot(Prop.Tree, 1200, 460, 300)),
                    Loc.Of("Here comes Rufus the fox, hop, hop, hop! He is off to see the old windmill.",
                        "А вот и лисёнок Руфус: прыг, прыг, прыг! Он идёт к старой мельнице."),
                    Array.Empty<Tappable>(), "fade") { Extras = WalkIn },
                new PageSource(PictureSpec.Of(Backdrop.Garden, 3002, new PropSpot(Prop.Bush, 1180, 620, 180)),
                    Loc.Of("On the way the birds flap, the moon winks and the flowers open. Tap them!",
                        "По дороге машут крыльями птицы, подмигивает луна и раскрываются цветы. Нажми на них!"),
                    Array.Empty<Tappable>()) { Extras = FlipBooks },
                new PageSource(PictureSpec.Of(Backdrop.Meadow, 3003),
                    Loc.Of("The windmill is sleepy. Spin its sails with your finger and watch the clouds and the sun!",
                        "Мельница задремала. Раскрути её крылья пальцем и посмотри на облака и солнце!"),
                    Array.Empty<Tappable>(), "screen_flip") { Extras = Windmill },
                new PageSource(PictureSpec.Of(Backdrop.Garden, 3004, new PropSpot(Prop.House, 1150, 470, 240)),
                    Loc.Of("Hedgehog wants to go home. Tap the grass and he runs there. The balloon bobs and the butterfly flies.",
                        "Ёжик хочет домой. Нажми на травку, и он побежит туда. Шарик качается, бабочка летает."),
                    Array.Empty<Tappable>(), "fade") { Extras = TapToMove },
            },
        };
    }

    // ---------------------------------------------------------------- builders

    /// <summary>A flip-book node: one sprite quad per drawn frame.</summary>
    static OrderedHashtable FrameNode(PageKit kit, int id, string name, string key, int frames, Action<SKCanvas, int> draw,
        float x, float y, float size, int order, int defaultFrame = 0, float opacity = 1f)
    {
        // Turns the wanted size into the side of the whole picture quad. The draw functions work
        // in units where 200 stands for the full size, so size 100 gives half of SPRITE_BOX and
        // 210 gives 1.05 times it. The drawings can then keep their numbers when a node is
        // resized.
        float quad = size * Pictures.SPRITE_BOX / 200f;
        var list = new List<object?>();
        for (int i = 0; i < frames; i++)
        {
            // The lambda needs its own copy. A for loop has a single i for all its rounds, so a
            // draw that runs after the loop would see i == frames, and DrawMoon, for one, would
            // then read past the end of its six shifts.
            int frame = i;
            list.Add(BookBuilder.QuadMesh(kit.Sprite(key + "_" + (i + 1), c => draw(c, frame)), quad, quad));
        }
        // Depth follows the render order: order 2 lies at z = -0.2 and order 3 at -0.3. Code that
        // later moves the node with absolute positions has to repeat that z, as WalkIn does.
        return T(("name", name), ("id", id), ("position", BookBuilder.Local(x, y, -0.1f * order)), ("render_order", order),
            ("components", T(("frame_animation", T(("frames", list), ("default_frame", defaultFrame), ("opacity", opacity))))));
    }

    /// <summary>
    /// Autostart is off, so the sound waits for a relation of another action to start it.
    /// </summary>
    static OrderedHashtable Audio(PageKit kit, int id, TapSound sound) =>
        T(("type", "Audio"), ("id", id), ("autostart", false), ("audio", T(("key", kit.TapSound(sound)))));

    /// <summary>
    /// T leaves out null values, so a key without a function or direction has no easing entries at
    /// all. The value is boxed as it is given, which is why numeric tracks pass 0f and not 0.
    /// </summary>
    static OrderedHashtable Key(float time, object value, string? function = null, string? direction = null) =>
        T(("time", time), ("value", value), ("animation_type", function), ("ease_type", direction));

    /// <summary>
    /// The name picks the property of the node that the keys drive, such as position or _opacity.
    /// The tracks of this book leave the easing to their single keys, so the two optional entries
    /// are dropped by T.
    /// </summary>
    static OrderedHashtable Track(string name, IEnumerable<OrderedHashtable> keys, string? function = null, string? direction = null) =>
        T(("name", name), ("points", Seq(keys)), ("animation_type", function), ("ease_type", direction));

    /// <summary>
    /// The target is an absolute value unless the caller adds is_offset through more. One node is
    /// wrapped in a list because the entry is called objects.
    /// </summary>
    static OrderedHashtable Transform(int id, int node, string type, Vector3 target, float time, bool autostart,
        string easeType = "easeInOut", string easeFunction = "Sine", params (string, object?)[] more)
    {
        var t = T(("type", "Transform"), ("id", id), ("autostart", autostart), ("objects", L(node)), ("transform_type", type),
            ("target_vector", target), ("time", time), ("ease_type", easeType), ("ease_function", easeFunction));
        // Written after the base table, so an extra with the same key replaces the entry above.
        // These go straight into the table and do not pass through T, which means its skipping of
        // nulls does not apply here.
        foreach (var (k, v) in more) t[k] = v;
        return t;
    }

    /// <summary>A local offset of design units (x right, y down) in scene units.</summary>
    static Vector3 Offset(float dx, float dy) => new(dx * BookBuilder.UNIT, -dy * BookBuilder.UNIT, 0);

    // ---------------------------------------------------------------- page 1: the walk

    static void WalkIn(PageKit kit)
    {
        int rufus = kit.NextId();
        // The node starts at opacity 0 to agree with the first key of the fade track, so Rufus
        // does not flash up before the animator takes over. The six frames must match the division
        // by 6 in DrawWalker.
        var node = FrameNode(kit, rufus, "Rufus", "rufus_walk", 6, DrawWalker, WalkStart.X, WalkStart.Y, WALKER_SIZE, 3, opacity: 0f);
        kit.Nodes.Add(node);

        int step = kit.NextId(), hello = kit.NextId(), animator = kit.NextId();
        kit.Actions.Add(Audio(kit, step, TapSound.Pop));
        kit.Actions.Add(Audio(kit, hello, TapSound.Chirp));

        // The position track sets all three coordinates, so z must equal what FrameNode gave the
        // node: -0.1 × order 3 = -0.3. With another value the fox would change depth as soon as
        // the track starts.
        Vector3 At(Vector2 p) => BookBuilder.Local(p.X, p.Y, -0.3f);
        var position = Track("position", new[]
        {
            Key(0, At(WalkStart)),
            Key(FIRST_STOP, At(WalkMiddle), "Sine", "easeInOut"),
            Key(SECOND_LEAVE, At(WalkMiddle)),
            Key(SECOND_STOP, At(WalkEnd), "Power1", "easeInOut"),
        });
        // six drawn frames cycle while he walks and rest while he stands
        var frames = Track("frame", new[] { Key(0, 0f), Key(FIRST_STOP, 14f), Key(SECOND_LEAVE, 14f), Key(SECOND_STOP, 24f) });
        // The side of each tilt comes from the number of keys already in the list: even counts
        // lean one way, odd the other. The first walk adds six keys and the rest adds two, so the
        // second walk begins at count 8, again with +0.07. Adding or removing one key in between
        // flips the second walk.
        var waddle = new List<OrderedHashtable>();
        // Keys at 0, 0.5 and so on up to 2.5. The small tolerance keeps the key at the stop itself
        // even with a step whose sums are not exact in floating point.
        for (float t = 0; t <= FIRST_STOP + 1e-3f; t += 0.5f) waddle.Add(Key(t, V(0, 0, (waddle.Count % 2 == 0 ? 1 : -1) * 0.07f), "Sine", "easeInOut"));
        waddle.Add(Key(FIRST_STOP + 0.2f, V(0, 0, 0)));
        // Holds him upright through the rest. Without this second zero, the tilt would creep from
        // 2.7 s all the way to the first key of the next walk at 5.4 s.
        waddle.Add(Key(SECOND_LEAVE, V(0, 0, 0)));
        for (float t = SECOND_LEAVE + 0.4f; t < SECOND_STOP; t += 0.4f) waddle.Add(Key(t, V(0, 0, (waddle.Count % 2 == 0 ? 1 : -1) * 0.07f), "Sine", "easeInOut"));
        // Comes after the last tilt of the loop (5.4, 5.8 and 6.2 s), since the loop stops short
        // of SECOND_STOP, so the times keep rising.
        waddle.Add(Key(SECOND_STOP + 0.1f, V(0, 0, 0)));
        // He flattens for 0.2 s at each stop and bounces back by 0.5 s. The widening and the
        // flattening nearly cancel (1.12 × 0.88 ≈ 0.99), so he seems to keep his volume. The plain
        // keys at the stops pin the scale at 1; without the one at 6.5 s the second squash would
        // begin to grow right after the first ended at 3 s.
        var squash = Track("scale", new[]
        {
            Key(0, V(1, 1, 1)), Key(FIRST_STOP, V(1, 1, 1)), Key(FIRST_STOP + 0.2f, V(1.12f, 0.88f, 1), "Power1", "easeOut"),
            Key(FIRST_STOP + 0.5f, V(1, 1, 1), "Bounce", "easeOut"),
            Key(SECOND_STOP, V(1, 1, 1)), Key(SECOND_STOP + 0.2f, V(1.12f, 0.88f, 1), "Power1", "easeOut"),
            Key(SECOND_STOP + 0.5f, V(1, 1, 1), "Bounce", "easeOut"),
        });
        var fade = Track("_opacity", new[] { Key(0, 0f), Key(0.8f, 1f, "Power2", "easeOut") });

        // Times of the footstep sounds: 0.4, 0.9, 1.4, 1.9 and 2.4 s, then 5.3, 5.7 and 6.1 s.
        // Each falls 0.1 s before a tilt key of the waddle, so a changed step in one loop needs
        // the same change in the other.
        var steps = new List<object?>();
        for (float t = 0.4f; t < FIRST_STOP; t += 0.5f) steps.Add(T(("time", t)));
        for (float t = SECOND_LEAVE + 0.3f; t < SECOND_STOP; t += 0.4f) steps.Add(T(("time", t)));
        // The first data entry moves the fox; the second has no object and only fires named events
        // at its times. The names Step and Hello must match the last argument of the relations
        // below, which start the two sounds. Hello fires at 3.1 s, just after the landing bounce
        // ends.
        kit.Actions.Add(T(("type", "Animator"), ("id", animator), ("autostart", true), ("duration", WALK_LENGTH),
            ("data", L(
                T(("object", rufus), ("properties", L(position, frames, Track("rotation", waddle), squash, fade))),
                T(("trigger", true), ("properties", L(
                    T(("name", "Step"), ("points", steps)),
                    T(("name", "Hello"), ("points", L(T(("time", FIRST_STOP + 0.6f)))))))))),
            ("relations", L(PageKit.Rel(step, "Start", "Step"), PageKit.Rel(hello, "Start", "Hello")))));
    }

    /// <summary>Rufus the fox walking: his body bobs and his feet swing through six frames.</summary>
    static void DrawWalker(SKCanvas c, int frame)
    {
        // Six frames cut one full cycle into steps of 60 degrees, so frame 5 leads on to frame 0
        // without a jump. The bob is zero at frames 0 and 3 and lifts the body about 6.9 units (8
        // × 0.87) in the others; up is negative y.
        float phase = frame / 6f * MathF.PI * 2f;
        float bob = -MathF.Abs(MathF.Sin(phase)) * 8f;
        Characters.Draw(c, Hero.Fox, 0, bob, 200);
        using var foot = Paint.Fill(new SKColor(90, 50, 40));
        // The feet swing in opposite directions, and each is raised in the half of the cycle where
        // the other is down: at frame 0 the second foot is 6 units up, at frame 3 the first.
        float swing = MathF.Sin(phase) * 16f;
        c.DrawOval(-24 + swing, 97 + MathF.Max(0, -MathF.Cos(phase)) * -6f, 18, 9, foot);
        c.DrawOval(24 - swing, 97 + MathF.Max(0, MathF.Cos(phase)) * -6f, 18, 9, foot);
    }

    // ---------------------------------------------------------------- page 2: flip-books

    static void FlipBooks(PageKit kit)
    {
        // The node ids are taken before the actions are built, because both the animations and the
        // tap actions refer to them.
        int birdLoop = kit.NextId(), birdPingPong = kit.NextId(), flower = kit.NextId(), dice = kit.NextId(), moon = kit.NextId();
        kit.Nodes.Add(FrameNode(kit, birdLoop, "Bird", "bird_flap", 6, (c, i) => DrawBird(c, i, new SKColor(90, 160, 230)), 600, 290, 130, 2));
        kit.Nodes.Add(FrameNode(kit, birdPingPong, "Bird slow", "bird_glide", 6, (c, i) => DrawBird(c, i, new SKColor(230, 110, 150)), 860, 250, 110, 2));
        kit.Nodes.Add(FrameNode(kit, moon, "Moon", "moon_phase", 6, DrawMoon, 260, 320, 120, 2, defaultFrame: 4));
        kit.Nodes.Add(FrameNode(kit, flower, "Flower", "flower_bloom", 6, DrawFlower, 450, 580, 170, 3));
        kit.Nodes.Add(FrameNode(kit, dice, "Dice", "dice_face", 6, DrawDice, 850, 600, 120, 3));

        // These are reserved together because the flower's chain points forward: open names wait,
        // and wait names close, before either has been added.
        int loop = kit.NextId(), pingPong = kit.NextId(), open = kit.NextId(), wait = kit.NextId(), close = kit.NextId(), roll = kit.NextId(), phase = kit.NextId();
        kit.Actions.Add(T(("type", "Animate"), ("id", loop), ("autostart", true), ("object", birdLoop), ("loop", true), ("time", 0.09f), ("interval", 0f)));
        kit.Actions.Add(T(("type", "Animate"), ("id", pingPong), ("autostart", true), ("object", birdPingPong), ("from", 1), ("to", 6),
            ("loop", true), ("pingpong", true), ("time", 0.14f), ("interval", 0.4f)));
        // the flower opens once when tapped and, a little later, closes again frame by frame
        kit.Actions.Add(T(("type", "Animate"), ("id", open), ("autostart", false), ("object", flower), ("from", 1), ("to", 6), ("time", 0.18f),
            ("relations", L(PageKit.Rel(wait, "Start", "Complete")))));
        // The middle link of the chain: the end of the opening starts this timer, and its own end
        // starts the closing, which plays the same frames from 6 back to 1.
        kit.Actions.Add(T(("type", "Timer"), ("id", wait), ("autostart", false), ("time", 2.5f), ("relations", L(PageKit.Rel(close, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "Animate"), ("id", close), ("autostart", false), ("object", flower), ("from", 6), ("to", 1), ("time", 0.18f)));
        kit.Actions.Add(T(("type", "Animate"), ("id", roll), ("autostart", false), ("object", dice), ("random", true)));
        kit.Actions.Add(T(("type", "Animate"), ("id", phase), ("autostart", false), ("object", moon), ("sequence", true), ("loop", true)));

        // The tapped animations have autostart off, so the relation from each tap's Start is what
        // sets them going. For the flower it starts only the opening; the rest follows from the
        // chain.
        kit.Actions.Add(kit.TapAction(kit.NextId(), flower, TapSound.Bell, Loc.Of("Open!", "Раскрылся!"), PageKit.Rel(open, "Start", "Start")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), dice, TapSound.Pop, Loc.Of("Roll!", "Бросок!"), PageKit.Rel(roll, "Start", "Start")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), moon, TapSound.Chirp, Loc.Of("Wink!", "Подмигнула!"), PageKit.Rel(phase, "Start", "Start")));
    }

    /// <summary>
    /// The cosine gives 1, 0.5, -0.5, -1, -0.5, 0.5 over the six frames, so the flap closes on
    /// itself. The far wing's tip moves from y = -70 at frame 0 to 50 at frame 3. Drawing order
    /// gives the depth: far wing, body and head, then the near wing over them.
    /// </summary>
    static void DrawBird(SKCanvas c, int frame, SKColor colour)
    {
        float up = MathF.Cos(frame / 6f * MathF.PI * 2f); // 1 wings up .. -1 wings down
        using var body = Paint.Fill(colour);
        using var wing = Paint.Fill(Paint.Darker(colour, 0.25f));
        using var beak = Paint.Fill(new SKColor(250, 190, 60));
        using var outline = Paint.Stroke(Paint.Darker(colour, 0.5f), 3);
        using var w = new SKPathBuilder();
        w.MoveTo(-10, -5);
        w.QuadTo(-40, -5 - 70 * up, -80, -10 - 60 * up);
        w.QuadTo(-45, 10, 10, 10);
        w.Close();
        c.DrawPath(w, wing);
        c.DrawPath(w, outline);
        c.DrawOval(0, 0, 55, 38, body);
        c.DrawOval(0, 0, 55, 38, outline);
        c.DrawCircle(48, -22, 26, body);
        c.DrawCircle(48, -22, 26, outline);
        c.DrawTriangle(70, -28, 96, -20, 70, -12, beak);
        using var eye = Paint.Fill(new SKColor(40, 30, 40));
        c.DrawCircle(55, -28, 5, eye);
        using var w2 = new SKPathBuilder();
        w2.MoveTo(-5, -5);
        w2.QuadTo(-20, -5 - 80 * up, -55, -15 - 70 * up);
        w2.QuadTo(-25, 5, 20, 5);
        w2.Close();
        c.DrawPath(w2, wing);
        c.DrawPath(w2, outline);
    }

    static void DrawMoon(SKCanvas c, int frame)
    {
        using var glow = Paint.Fill(new SKColor(255, 250, 200, 70));
        c.DrawCircle(0, 0, 95, glow);
        // A layer of its own, holding just the disc. The shade is blended with SrcATop, which
        // paints only where something is already drawn; without the layer it would darken the glow
        // as well.
        c.SaveLayer();
        using var moon = Paint.Fill(new SKColor(250, 235, 150));
        c.DrawCircle(0, 0, 80, moon);
        // the shadow slides across: new, crescent, half, gibbous, full, waning; it only darkens the moon
        float[] shift = { 0f, 40f, 80f, 125f, 400f, -60f };
        using var shade = Paint.Fill(new SKColor(60, 70, 120, 220));
        shade.BlendMode = SKBlendMode.SrcATop;
        // Shade and moon share the radius 80, so a shift of 0 covers the whole disc, 80 leaves
        // part of the left side lit, and from 160 on they no longer touch, which makes 400 the
        // full moon. At -60 the lit part is on the right. The array has six entries, so frame must
        // be 0 to 5.
        c.DrawCircle(shift[frame], 0, 80, shade);
        c.Restore();
        using var eye = Paint.Fill(new SKColor(120, 100, 60));
        // Drawn after Restore, so the shade does not tint the face. Frame 0 is fully covered and
        // gets none; the others get one round eye and one flat bar, the wink.
        if (frame != 0) { c.DrawCircle(-25, -15, 7, eye); c.DrawRoundRect(12, -18, 24, 6, 3, 3, eye); }
    }

    static void DrawFlower(SKCanvas c, int frame)
    {
        using var stem = Paint.Stroke(new SKColor(70, 150, 60), 10);
        c.DrawLine(0, 100, 0, 0, stem);
        using var leaf = Paint.Fill(new SKColor(90, 180, 70));
        c.DrawOval(-28, 60, 26, 11, leaf);
        // Runs from 0 to 1, reaching 1 at frame 5, hence the division by 5 for six frames.
        float open = frame / 5f;
        using var petal = Paint.Fill(new SKColor(240, 90, 140));
        using var outline = Paint.Stroke(new SKColor(160, 40, 90), 3);
        int petals = 6;
        for (int i = 0; i < petals; i++)
        {
            float a = i * 360f / petals;
            c.Save();
            // At open = 0 the petals lie on top of each other as a bud; at 1 they stand 60 degrees
            // apart and 50 units out. At frame 3 (0.6) it is 36 degrees and 38 units. The turn has
            // to come before the shift, so that each petal moves out along its own direction.
            c.RotateDegrees(a * open);
            c.Translate(0, -20 - 30 * open);
            c.DrawOval(0, 0, 16 + 8 * open, 30, petal);
            c.DrawOval(0, 0, 16 + 8 * open, 30, outline);
            c.Restore();
        }
        using var heart = Paint.Fill(new SKColor(250, 210, 60));
        c.DrawCircle(0, 0, 10 + 14 * open, heart);
    }

    /// <summary>
    /// Frame n shows n + 1 spots, which matches the sprite names, as FrameNode numbers them from 1.
    /// The last arm is the six and also catches any other number.
    /// </summary>
    static void DrawDice(SKCanvas c, int frame)
    {
        using var face = Paint.Fill(SKColors.White);
        using var edge = Paint.Stroke(new SKColor(60, 45, 70), 5);
        c.DrawRoundRect(-80, -80, 160, 160, 24, 24, face);
        c.DrawRoundRect(-80, -80, 160, 160, 24, 24, edge);
        using var dot = Paint.Fill(new SKColor(220, 60, 70));
        var spots = frame switch
        {
            0 => new[] { (0f, 0f) },
            1 => new[] { (-40f, -40f), (40f, 40f) },
            2 => new[] { (-40f, -40f), (0f, 0f), (40f, 40f) },
            3 => new[] { (-40f, -40f), (40f, -40f), (-40f, 40f), (40f, 40f) },
            4 => new[] { (-40f, -40f), (40f, -40f), (0f, 0f), (-40f, 40f), (40f, 40f) },
            _ => new[] { (-40f, -45f), (40f, -45f), (-40f, 0f), (40f, 0f), (-40f, 45f), (40f, 45f) },
        };
        foreach (var (x, y) in spots) c.DrawCircle(x, y, 15, dot);
    }

    // ---------------------------------------------------------------- page 3: the windmill

    static void Windmill(PageKit kit)
    {
        // The tower's middle is set 110 below the hub, so the sails turn on the upper part of its
        // wall and not at its centre. Order 1 keeps it behind the sails at 2.
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Tower", kit.Sprite("windmill_tower", DrawTower), Hub.X, Hub.Y + 110, 200, 1));
        int sails = kit.NextId(), cloud = kit.NextId(), sun = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(sails, "Sails", kit.Sprite("windmill_sails", DrawSails), Hub.X, Hub.Y, SAILS, 2));
        kit.Nodes.Add(kit.SpriteNode(cloud, "Cloud", kit.Sprite("cloud", c => Props.Draw(c, Prop.Cloud, 0, 0, 200, 1, glow: false)), 700, 300, 150, 1));
        kit.Nodes.Add(kit.SpriteNode(sun, "Sun", kit.Sprite("sun_face", DrawSun), 1161, 192, 210, 1));

        int drift = kit.NextId(), turn = kit.NextId(), spin = kit.NextId(), whoosh = kit.NextId(), rest = kit.NextId();
        // scrubbed by the sails: half a turn brings the cloud over and turns the sun round
        kit.Actions.Add(Transform(drift, cloud, "position", Offset(330, -40), 1f, false, "easeNone", "Power0", ("is_offset", true)));
        // Even easing matters here: the action follows the sails, so equal turns of the sails
        // should turn the sun by equal amounts. The target is absolute, unlike the cloud's offset.
        kit.Actions.Add(Transform(turn, sun, "rotation", V(0, 0, -3.1415927f), 1f, false, "easeNone", "Power0"));
        kit.Actions.Add(Audio(kit, whoosh, TapSound.Splash));
        kit.Actions.Add(Audio(kit, rest, TapSound.Bell));
        // The hub of the page: it starts by itself and watches the sails, while the four other
        // actions wait for it. Update drives the cloud and the sun, Start plays the whoosh and
        // Stop the bell.
        kit.Actions.Add(T(("type", "Influence"), ("id", spin), ("autostart", true), ("object", sails), ("influence_type", "spin"),
            ("friction", 0.975f), ("max_velocity", 0.35f), ("min_velocity", 0f), ("min_for_stop", 0.004f), ("sleep_velocity", 0f),
            ("relations", L(PageKit.Rel(drift, "Start", "Update"), PageKit.Rel(turn, "Start", "Update"),
                PageKit.Rel(whoosh, "Start", "Start"), PageKit.Rel(rest, "Start", "Stop")))));
    }

    static void DrawTower(SKCanvas c)
    {
        using var wall = Paint.Fill(new SKColor(235, 220, 190));
        using var line = Paint.Stroke(new SKColor(120, 90, 70), 4);
        using var p = new SKPathBuilder();
        p.MoveTo(-45, -150);
        p.LineTo(45, -150);
        p.LineTo(75, 120);
        p.LineTo(-75, 120);
        p.Close();
        c.DrawPath(p, wall);
        c.DrawPath(p, line);
        // The roof comes after the wall, and its base at -145 lies below the wall's top at -150,
        // so it hides the upper outline.
        using var roof = Paint.Fill(new SKColor(190, 70, 60));
        c.DrawTriangle(-60, -145, 0, -200, 60, -145, roof);
        using var door = Paint.Fill(new SKColor(130, 80, 50));
        c.DrawRoundRect(-20, 60, 40, 60, 18, 18, door);
        using var window = Paint.Fill(new SKColor(120, 190, 240));
        c.DrawCircle(0, -40, 16, window);
    }

    /// <summary>Four sails, each its own colour, so a turn shows.</summary>
    static void DrawSails(SKCanvas c)
    {
        // Opposite sails are 0 and 2, and 1 and 3. The first pair is alike, but yellow and blue
        // trade places after half a turn, so that turn still shows.
        SKColor[] colours = { new(250, 250, 245), new(250, 200, 90), new(250, 250, 245), new(120, 190, 240) };
        using var frame = Paint.Stroke(new SKColor(120, 80, 60), 5);
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            c.RotateDegrees(i * 90 + 12);
            using var cloth = Paint.Fill(colours[i]);
            c.DrawRect(14, -150, 44, 130, cloth);
            c.DrawRect(14, -150, 44, 130, frame);
            using var spar = Paint.Stroke(new SKColor(120, 80, 60), 8);
            c.DrawLine(0, 0, 10, -152, spar);
            c.Restore();
        }
        // Drawn last to cover the inner ends of the spars. It sits at the sprite's origin, the
        // point placed on Hub.
        using var hub = Paint.Fill(new SKColor(150, 100, 70));
        c.DrawCircle(0, 0, 20, hub);
    }

    static void DrawSun(SKCanvas c)
    {
        using var rays = Paint.Stroke(new SKColor(250, 190, 50), 10);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            c.DrawLine(MathF.Cos(a) * 70, MathF.Sin(a) * 70, MathF.Cos(a) * 98, MathF.Sin(a) * 98, rays);
        }
        using var disc = Paint.Fill(new SKColor(255, 215, 70));
        c.DrawCircle(0, 0, 62, disc);
        using var face = Paint.Stroke(new SKColor(170, 110, 40), 5);
        c.DrawCircle(-22, -12, 5, face);
        c.DrawCircle(22, -12, 5, face);
        // Angles run clockwise from the right, since y points down, so 20 to 160 degrees passes
        // through the bottom and makes a smile. The rays repeat every 45 degrees; it is the face
        // that shows the sun has turned.
        c.DrawArc(new SKRect(-26, -6, 26, 30), 20, 140, false, face);
    }

    // ---------------------------------------------------------------- page 4: tap to move, and the garden

    static void TapToMove(PageKit kit)
    {
        // the grass answers taps: an empty picture over the ground
        int grass = kit.NextId(), hedgehog = kit.NextId();
        // The quad is centred on y = 620 and 300 high, so it takes taps from 470 down to 770,
        // across the full picture width of 1366.
        kit.Nodes.Add(T(("name", "Grass"), ("id", grass), ("position", BookBuilder.Local(683, 620, 0)), ("render_order", 1),
            ("components", T(("mesh", BookBuilder.QuadMesh(kit.Sprite("grass_touch", _ => { }), 1366, 300))))));
        kit.Nodes.Add(kit.SpriteNode(hedgehog, "Hedgehog", kit.Sprite("hedgehog_walk", c => Characters.Draw(c, Hero.Hedgehog, 0, 0, 200, facingLeft: true)), 430, 620, 150, 3));

        int balloon = kit.NextId(), butterfly = kit.NextId(), pinwheel = kit.NextId(), mushroom = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(balloon, "Balloon", kit.Sprite("balloon", c => Props.Draw(c, Prop.Balloon, 0, 100, 200, 3, new SKColor(255, 110, 140), glow: false)), 250, 280, 170, 2));
        kit.Nodes.Add(kit.SpriteNode(butterfly, "Butterfly", kit.Sprite("butterfly", c => Props.Draw(c, Prop.Butterfly, 0, 0, 200, 4, glow: false)), 150, 220, 90, 2));
        // Nothing refers to the stick, so its id is taken in place. On FrameNode's scale of size /
        // 200 it is 120 long, and its top (480 - 60 = 420) meets the pinwheel's centre.
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Stick", kit.Sprite("pinwheel_stick", DrawStick), 880, 480, 120, 2));
        kit.Nodes.Add(kit.SpriteNode(pinwheel, "Pinwheel", kit.Sprite("pinwheel", c => Props.Pinwheel(c, 95)), 880, 420, 120, 2));
        kit.Nodes.Add(kit.SpriteNode(mushroom, "Mushroom", kit.Sprite("mushroom", c => Props.Draw(c, Prop.Mushroom, 0, 100, 200, 5, glow: false)), 780, 640, 100, 2));

        int move = kit.NextId(), walk = kit.NextId(), hop = kit.NextId();
        kit.Actions.Add(Transform(walk, hedgehog, "position", Vector3.Zero, 1f, false, "easeNone", "Power0"));
        kit.Actions.Add(Audio(kit, hop, TapSound.Boing));
        // The object is the grass, which receives the tap, not the hedgehog. The hedgehog is
        // reached only through the walk action, which lists it as its node and runs on Update; the
        // hop sound plays on Start.
        kit.Actions.Add(T(("type", "Influence"), ("id", move), ("autostart", true), ("object", grass), ("influence_type", "move"), ("max_velocity", 9f),
            ("relations", L(PageKit.Rel(walk, "Start", "Update"), PageKit.Rel(hop, "Start", "Start")))));

        // offset, there and back for ever; absolute, looping; a turning wheel; a squashy mushroom
        kit.Actions.Add(Transform(kit.NextId(), balloon, "position", Offset(0, -40), 1.6f, true, more: new (string, object?)[] { ("is_offset", true), ("ping_pong", true), ("loop", true) }));
        kit.Actions.Add(Transform(kit.NextId(), butterfly, "position", BookBuilder.Local(1250, 300, -0.2f), 7f, true, "easeNone", "Power0", ("loop", true)));
        // A whole turn at an even pace ends where it began, so the loop has no visible seam.
        // Easing would make the wheel slow down once in each round.
        kit.Actions.Add(Transform(kit.NextId(), pinwheel, "rotation", V(0, 0, -6.2831855f), 3f, true, "easeNone", "Power0", ("loop", true)));
        // Passing more by name leaves the default Sine easing in place, which softens both ends of
        // the squash.
        kit.Actions.Add(Transform(kit.NextId(), mushroom, "scale", V(1.15f, 0.85f, 1f), 0.7f, true, more: new (string, object?)[] { ("ping_pong", true), ("loop", true) }));
    }

    static void DrawStick(SKCanvas c)
    {
        using var stick = Paint.Stroke(new SKColor(140, 100, 70), 9);
        c.DrawLine(0, -100, 0, 100, stick);
    }
}
