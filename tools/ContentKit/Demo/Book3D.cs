namespace ContentKit.Demo;

/// <summary>
/// The 3D demo book: a book lying on a table whose pages turn by the arrows or by a finger dragging a page
/// corner. Its pages are read pages: the text sits on one page of each spread and lights up phrase by phrase as
/// the narration reads it; the last page has a badge that reads it again.
/// </summary>
public static class Book3D
{
    public const int ID = 320;

    static PictureSpec Pic(Backdrop b, int seed, params object[] items) => PictureSpec.Of(b, seed, items);
    static Figure F(Hero h, float x, float y, float size, bool left = false) => new(h, x, y, size, left);
    static PropSpot S(Prop p, float x, float y, float size, string? tint = null) => new(p, x, y, size, tint);
    static PageSource P(PictureSpec pic, string en, string ru) => new(pic, Loc.Of(en, ru), Array.Empty<Tappable>());

    /// <summary>A cut-out standing on the 3D page that squashes, sounds (or speaks) and shows its word when tapped.</summary>
    static void PopUp(PageKit kit, string name, string sprite, float x, float y, float size, TapSound sound, Loc word)
    {
        var node = kit.PopUp(name, sprite, x, y, size);
        kit.Nodes.Add(node);
        var tap = kit.TapAction(kit.NextId(), (int)node["id"]!, sound, word);
        tap["text_size"] = 80f; // the word floats in the room, far from the camera
        // with a speech engine the figure says its word instead of the tone
        if (kit.SpokenWord(SpokenKey(name), word) is { } said) tap["audio"] = Tree.T(("key", said));
        kit.Actions.Add(tap);
    }

    /// <summary>
    /// A pinwheel on a stick standing on the 3D page: a finger spins its head like a wheel (it whirrs when the spin
    /// starts). The head is a quad centred on its hub, so it turns about the hub.
    /// </summary>
    static void Pinwheel(PageKit kit, float x, float y, float stickSize, float headSize)
    {
        var stick = kit.PopUp("PinwheelStick", kit.Sprite("pop_pinwheel_stick", c =>
        {
            using var wood = Paint.Stroke(new SKColor(140, 100, 70), 10);
            c.DrawLine(0, PageKit.POP_UP_FEET, 0, -140, wood);
        }), x, y, stickSize);
        kit.Nodes.Add(stick);
        float h = headSize / 2;
        var hub = ReadPages.OnSpread(x, y) + new Vector3(0, stickSize * (PageKit.POP_UP_FEET + 140) / Pictures.SPRITE_BOX, 0);
        int head = kit.NextId(), whirr = kit.NextId();
        kit.Nodes.Add(T(("name", "PinwheelHead"), ("id", head), ("position", hub), ("render_order", (int)stick["render_order"]! + 1),
            ("components", T(("mesh", T(
                ("materials", L(T(("key", kit.Sprite("pop_pinwheel_head", c => Props.Pinwheel(c, 140)))))),
                ("vertices", new[] { V(-h, -h, 0), V(h, -h, 0), V(h, h, 0), V(-h, h, 0) }),
                ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })),
                ("uv0", new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1) })))))));
        kit.Actions.Add(T(("type", "Audio"), ("id", whirr), ("autostart", false), ("audio", T(("key", kit.TapSound(TapSound.Boing))))));
        kit.Actions.Add(T(("type", "Influence"), ("id", kit.NextId()), ("autostart", true), ("object", head), ("influence_type", "spin"),
            ("friction", 0.975f), ("max_velocity", 0.35f), ("min_velocity", 0f), ("min_for_stop", 0.004f), ("sleep_velocity", 0f),
            ("relations", L(PageKit.Rel(whirr, "Start", "Start")))));
    }

    /// <summary>The asset key of what a pop-up figure says.</summary>
    public static string SpokenKey(string popUp) => "say_" + popUp.ToLowerInvariant();

    /// <summary>A figure's cut-out standing on the pop-up line of its sprite.</summary>
    static string FigureSprite(PageKit kit, string key, Hero hero, bool facingLeft) =>
        kit.Sprite(key, c => Characters.Draw(c, hero, 0, PageKit.POP_UP_FEET - 100, 200, facingLeft));

    // Spreads are the middle 1024 units of each picture: the left page runs from x 171 to 683, the right from
    // 683 to 1195. The text takes the lower part of the left and the right page in turn (ReadPages.TextOnRight).
    [FeatureBooks]
    public static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = ID, Name = "bears-birthday-kite", Brand = "Tandoril", Order = 20, Accent = "#D9573F", BookType = "3d",
            Keywords = "3d book",
            Title = Loc.Of("Bear's Birthday Kite", "Воздушный змей для Мишки"),
            Description = Loc.Of("A book to hold in your hands: turn its pages with a finger and help Bear's friends make him a kite. One page stands up on the table as a little 3D scene.",
                "Книжка, которую можно листать пальцем: помоги друзьям Мишки сделать ему воздушного змея. Одна страница встаёт на столе маленькой объёмной сценой."),
            Cover = Pic(Backdrop.Meadow, 3200, S(Prop.Kite, 700, 260, 220, "#FF7A5A"), F(Hero.Bear, 680, 560, 300)),
            BackCover = Pic(Backdrop.Sunset, 3201, S(Prop.Kite, 690, 300, 160, "#FF7A5A"), S(Prop.Cloud, 500, 200, 120)),
            Pages = new[]
            {
                P(Pic(Backdrop.Meadow, 3210, S(Prop.House, 1020, 470, 250), F(Hero.Bear, 880, 610, 240, true), S(Prop.Cloud, 420, 170, 120)),
                    "Today is Bear's birthday. The sun is warm, and the wind is playful.",
                    "Сегодня у Мишки день рождения. Солнце тёплое, а ветер игривый."),
                P(Pic(Backdrop.Garden, 3211, F(Hero.Bunny, 380, 600, 200), F(Hero.Fox, 560, 610, 210, true), S(Prop.Flower, 950, 300, 90)),
                    "Bunny and Fox whisper behind the garden fence. What can we give Bear?",
                    "Зайка и Лисёнок шепчутся за забором. Что же подарить Мишке?"),
                P(Pic(Backdrop.Meadow, 3212, S(Prop.Kite, 950, 260, 190, "#FF7A5A"), F(Hero.Fox, 900, 600, 200), S(Prop.Butterfly, 420, 260, 80)),
                    "\"A kite!\" says Fox. \"Bear loves the wind!\"",
                    "«Воздушного змея! — говорит Лисёнок. — Мишка так любит ветер!»"),
                P(Pic(Backdrop.Forest, 3213, F(Hero.Owl, 420, 420, 190), F(Hero.Hedgehog, 520, 620, 140, true), S(Prop.Mushroom, 950, 300, 80)),
                    "Owl brings a long red ribbon. Hedgehog brings strong string.",
                    "Сова приносит длинную красную ленту. Ёжик — крепкую нитку."),
                P(Pic(Backdrop.Garden, 3214, F(Hero.Bunny, 880, 600, 200), S(Prop.Kite, 1010, 330, 170, "#FFC04A"), S(Prop.Apple, 400, 300, 70)),
                    "They glue, they tie, they paint a smiling sun.",
                    "Они клеят, завязывают и рисуют улыбчивое солнышко."),
                // a 3D page: the camera looks across the table, and the friends and the kite stand up on the pages
                new PageSource(Pic(Backdrop.Garden, 3219, S(Prop.Flower, 300, 560, 70), S(Prop.Flower, 980, 420, 60), S(Prop.Cloud, 500, 150, 110)),
                    Loc.Of("The kite is ready! The friends hide it in the garden. Shh, it's a secret!",
                        "Змей готов! Друзья прячут его в саду. Тсс, это секрет!"), Array.Empty<Tappable>())
                {
                    Scene3D = true,
                    Extras = kit =>
                    {
                        PopUp(kit, "PopOwl", FigureSprite(kit, "pop_owl", Hero.Owl, false), 760, 170, 17, TapSound.Chirp, Loc.Of("Hoo-hoo!", "Ух-ух!"));
                        PopUp(kit, "PopKite", kit.Sprite("pop_kite", c => Props.Draw(c, Prop.Kite, 0, -10, 230, 7, Paint.Hex("#FFC04A"), false)), 610, 190, 26,
                            TapSound.Bell, Loc.Of("Whoosh!", "Вжух!"));
                        PopUp(kit, "PopHedgehog", FigureSprite(kit, "pop_hedgehog", Hero.Hedgehog, true), 920, 330, 13, TapSound.Boing, Loc.Of("Puff!", "Пых!"));
                        PopUp(kit, "PopFox", FigureSprite(kit, "pop_fox", Hero.Fox, false), 400, 380, 20, TapSound.Pop, Loc.Of("Shh!", "Тсс!"));
                        PopUp(kit, "PopBunny", FigureSprite(kit, "pop_bunny", Hero.Bunny, false), 250, 560, 20, TapSound.Giggle, Loc.Of("Hee-hee!", "Хи-хи!"));
                        Pinwheel(kit, 1090, 210, 24, 20);
                    },
                },
                P(Pic(Backdrop.Sunset, 3215, F(Hero.Bear, 420, 600, 230), S(Prop.Tree, 950, 430, 260)),
                    "Bear sits alone by the big tree. Did everyone forget?",
                    "Мишка сидит один у большого дерева. Неужели все забыли?"),
                P(Pic(Backdrop.Meadow, 3216, F(Hero.Bear, 930, 610, 230, true), F(Hero.Fox, 1110, 620, 160, true), S(Prop.Balloon, 420, 280, 160, "#7AC8FF")),
                    "\"Surprise!\" shout his friends. \"Happy birthday, Bear!\"",
                    "«Сюрприз! — кричат друзья. — С днём рождения, Мишка!»"),
                P(Pic(Backdrop.Meadow, 3217, S(Prop.Kite, 900, 210, 200, "#FFC04A"), F(Hero.Bear, 430, 600, 240), S(Prop.Cloud, 1060, 160, 110)),
                    "The wind takes the kite up, up, up into the sky.",
                    "Ветер поднимает змея выше, выше, выше — в самое небо."),
                P(Pic(Backdrop.Night, 3218, S(Prop.Star, 420, 200, 110), F(Hero.Bear, 880, 610, 220, true), F(Hero.Owl, 1070, 560, 150, true), S(Prop.Lantern, 480, 380, 110)),
                    "That night Bear smiles in his sleep. The best birthday ever!",
                    "Ночью Мишка улыбается во сне. Лучший день рождения!"),
            },
        };
    }
}
