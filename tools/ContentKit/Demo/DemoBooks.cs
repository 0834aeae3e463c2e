/*
 * Holds the demo store's brands and books as static tables, filled once when the class is
 * initialised. Longer books are written out page by page through small helpers, while Short and
 * Game generate pictures, friends and tappable figures from a few texts and the numeric id.
 * Catalog reads the finished tables and joins them by brand identifier and book id. Books is built
 * from CoreBooks, so it has to stay below it. FeatureBooks.All runs during this initialisation, so
 * code it calls would still find Books null.
 */
namespace ContentKit.Demo;

/// <summary>A brand of the demo catalog.</summary>
public sealed record DemoBrand(int Id, string Identifier, Loc Name, Loc Description, string Colour, string ResourcesPath, string? CollectionList, Hero Mascot, Hero[] Friends);

/// <summary>The books, games and brands of the demo store, written as readable sources.</summary>
public static class DemoBooks
{
    /// <summary>
    /// Identifier is the join key: a book's Brand and a collection's Brand must spell it exactly.
    /// CollectionList becomes a key in each language table, and ResourcesPath plus a slash becomes
    /// a dataset path, so both should be unique. The Id also serves as the brand's order in the
    /// catalog, so renumbering a brand moves it.
    /// </summary>
    public static readonly DemoBrand[] Brands =
    {
        new(1, "Tandoril", Loc.Of("Tandoril Tales", "Сказки Тандорил"), Loc.Of("Warm stories about brave little friends.", "Тёплые истории о смелых маленьких друзьях."),
            "#5AA0E6", "tandrelle-resources", "collections", Hero.Bunny, new[] { Hero.Bunny, Hero.Bear, Hero.Fox }),
        new(2, "Gorvalen", Loc.Of("Gorvalen Games", "Игры Горвален"), Loc.Of("Tap, find and play!", "Нажимай, ищи и играй!"),
            "#5CB85C", "gorvalen-resources", "gorvalen-collections", Hero.Fox, new[] { Hero.Fox, Hero.Cat, Hero.Bird }),
        new(3, "Peskoven", Loc.Of("Peskoven Bedtime", "Сказки на ночь Песковен"), Loc.Of("Soft stories for sleepy heads.", "Тихие сказки для сонных малышей."),
            "#8C78DC", "peskoven-resources", "peskoven-collections", Hero.Owl, new[] { Hero.Owl, Hero.Hedgehog, Hero.Bunny }),
        new(4, "Larkspun", Loc.Of("Larkspun Learning", "Учимся с Ларкспан"), Loc.Of("Count, name and discover.", "Считаем, называем, открываем."),
            "#F0A03C", "larkspun-resources", "larkspun-collections", Hero.Cat, new[] { Hero.Cat, Hero.Fish, Hero.Hedgehog }),
        new(5, "Velquist", Loc.Of("Velquist Voyages", "Путешествия Велквист"), Loc.Of("Sail, skate and explore.", "Плывём, катаемся, открываем."),
            "#3CB4C8", "velquist-resources", "velquist-collections", Hero.Fish, new[] { Hero.Fish, Hero.Bear, Hero.Bunny }),
    };

    /// <summary>Pictures of the two store-wide groups (every brand, and the reader's own books), in their resource folders.</summary>
    public static readonly DemoBrand[] Groups =
    {
        new(0, "All", Loc.Of("All Books", "Все книги"), Loc.Of("Every book of the store.", "Все книги магазина."),
            "#F07A5A", "resources", null, Hero.Bear, new[] { Hero.Bunny, Hero.Fox, Hero.Owl }),
        new(0, "MyBooks", Loc.Of("My Books", "Мои книги"), Loc.Of("The books on this device.", "Книги на этом устройстве."),
            "#E8A23C", "mybooks", null, Hero.Bunny, new[] { Hero.Cat, Hero.Hedgehog, Hero.Bunny }),
    };

    /// <summary>
    /// Sets only the Hero of the Tappable and leaves its Prop at the default; TapProp does the
    /// reverse. The facing flag comes last and is optional, so calls can name it, as in "left:
    /// true".
    /// </summary>
    private static Tappable Tap(Hero h, float x, float y, float size, TapSound s, string en, string ru, bool left = false) =>
        new(x, y, size, s, Loc.Of(en, ru), Hero: h, FacingLeft: left);

    /// <summary>
    /// Takes no facing flag, unlike Tap, so a tappable prop keeps the default FacingLeft.
    /// </summary>
    private static Tappable TapProp(Prop p, float x, float y, float size, TapSound s, string en, string ru) =>
        new(x, y, size, s, Loc.Of(en, ru), Prop: p);

    /// <summary>
    /// The transition has to come before the tappables because they are a params list. A page may
    /// have none, which gives an empty array, and an existing Tappable[] is passed through as it
    /// is, which is how Game hands over its four.
    /// </summary>
    private static PageSource P(PictureSpec pic, string en, string ru, string transition, params Tappable[] taps) =>
        new(pic, Loc.Of(en, ru), taps, transition);

    /// <summary>
    /// Accepts figures and prop spots mixed in one list, which is why the items are plain objects;
    /// the compiler will not catch an item of the wrong type here. An object[] passed as the only
    /// item argument becomes the list itself and is not nested, and Short and Game depend on that
    /// when they pass arrays they have built.
    /// </summary>
    private static PictureSpec Pic(Backdrop b, int seed, params object[] items) => PictureSpec.Of(b, seed, items);

    private static Figure F(Hero h, float x, float y, float size, bool left = false) => new(h, x, y, size, left);

    /// <summary>
    /// Tint is a hex colour text such as "#FF7896" and stays null unless a call gives one, so most
    /// props are placed without it.
    /// </summary>
    private static PropSpot S(Prop p, float x, float y, float size, string? tint = null) => new(p, x, y, size, tint);

    // Declared before the books: static fields are set in text order.
    private static readonly Hero[] Cast = { Hero.Bunny, Hero.Bear, Hero.Fox, Hero.Owl, Hero.Cat, Hero.Hedgehog };

    /// <summary>
    /// Ids here are referred to by number in Catalog.Collections, and Game treats 202 specially, so
    /// changing an id means changing those places too. In Short and Game the id also picks the
    /// friends and the picture seeds, so a new id changes how the book looks.
    /// </summary>
    private static readonly BookSource[] CoreBooks =
    {
        new()
        {
            // The seeds follow the id: the cover uses 101 and the pages 1011 to 1016, which is the
            // id times ten plus the page number. Hand-written books count pages from 1 and
            // generated ones from 0. Keeping to this pattern gives each picture a seed of its own.
            Id = 101, Name = "pip-and-the-lost-star", Brand = "Tandoril", Keywords = "top", Order = 1, Accent = "#F07A5A",
            Title = Loc.Of("Pip and the Lost Star", "Пип и потерянная звёздочка"),
            Description = Loc.Of("A little bunny helps a fallen star find its way home to the sky.",
                "Маленький зайчик помогает упавшей звёздочке вернуться на небо."),
            Cover = Pic(Backdrop.Night, 101, S(Prop.Star, 880, 300, 180), F(Hero.Bunny, 620, 600, 280)),
            Pages = new[]
            {
                P(Pic(Backdrop.Meadow, 1011, S(Prop.Tree, 280, 470, 320), S(Prop.House, 1040, 480, 260), F(Hero.Bunny, 640, 590, 250)),
                    "This is Pip. Pip is a little bunny who lives at the edge of a sunny meadow.",
                    "Это Пип. Пип — маленький зайчик. Он живёт на краю солнечной поляны.", "fade",
                    Tap(Hero.Bird, 860, 330, 100, TapSound.Chirp, "Tweet!", "Чик-чирик!", left: true)),
                P(Pic(Backdrop.Sunset, 1012, S(Prop.Bush, 300, 620, 160), F(Hero.Bunny, 560, 600, 230)),
                    "One evening Pip saw something shiny fall behind the hills.",
                    "Однажды вечером Пип увидел, как что-то блестящее упало за холмы.", "default",
                    TapProp(Prop.Star, 980, 420, 110, TapSound.Bell, "Twinkle!", "Дзынь!")),
                P(Pic(Backdrop.Forest, 1013, F(Hero.Bunny, 420, 610, 220), F(Hero.Owl, 900, 560, 230, true)),
                    "In the forest Owl told Pip: \"Look behind the big grey stone!\"",
                    "В лесу Сова сказала Пипу: «Загляни за большой серый камень!»", "screen_flip",
                    TapProp(Prop.Mushroom, 700, 650, 90, TapSound.Pop, "Pop!", "Хлоп!")),
                P(Pic(Backdrop.Night, 1014, S(Prop.Star, 700, 560, 150), F(Hero.Bunny, 430, 600, 220)),
                    "There it was! A little star, sad and far from home.",
                    "Вот она! Маленькая звёздочка, грустная и далеко от дома.", "fade",
                    Tap(Hero.Hedgehog, 900, 620, 130, TapSound.Giggle, "Hee-hee!", "Хи-хи!", left: true)),
                // a text longer than the small panel: the page opens with the larger one
                P(Pic(Backdrop.Night, 1015, S(Prop.Balloon, 760, 520, 260, "#FF7896"), F(Hero.Bunny, 480, 610, 230), F(Hero.Owl, 1000, 590, 200, true)),
                    "\"How will the star get back to the sky?\" asked Pip. Owl blinked her big round eyes and thought for a long, "
                        + "long time. \"A star cannot climb a tree,\" she said at last, \"but a balloon can fly higher than any tree.\" "
                        + "So Pip and Owl tied the star to a pink balloon with a silver ribbon. Up, up it went, over the pines "
                        + "and over the hills, glowing like a little lantern!",
                    "«Как же звёздочке вернуться на небо?» — спросил Пип. Сова моргнула большими круглыми глазами и долго-долго "
                        + "думала. «Звёздочка не умеет лазить по деревьям, — сказала она наконец, — но шарик летает выше любого дерева». "
                        + "И Пип с Совой привязали звёздочку к розовому шарику серебряной ленточкой. Выше, выше полетела она — "
                        + "над соснами, над холмами — и светилась, как маленький фонарик!", "default",
                    TapProp(Prop.Star, 780, 250, 100, TapSound.Bell, "Whee!", "Ура!")) with { LongText = true },
                P(Pic(Backdrop.Night, 1016, S(Prop.Star, 700, 230, 130), S(Prop.House, 1040, 560, 240), F(Hero.Bunny, 560, 620, 230)),
                    "Back in the sky, the star smiled at Pip. Good night, little star!",
                    "Звёздочка вернулась на небо и улыбнулась Пипу. Спокойной ночи, звёздочка!", "fade",
                    Tap(Hero.Owl, 330, 470, 150, TapSound.Boing, "Hoo-hoo!", "Угу!")),
            },
        },
        new()
        {
            Id = 102, Name = "misha-and-the-rainbow", Brand = "Tandoril", Keywords = "top", Order = 2, Accent = "#6CB4E4",
            Languages = new[] { "ru", "en" },
            Title = Loc.Of("Misha and the Rainbow", "Мишка и радуга"),
            Description = Loc.Of("After the rain little bear Misha goes looking for the end of the rainbow.",
                "После дождя медвежонок Миша отправляется искать, где кончается радуга."),
            Cover = Pic(Backdrop.Meadow, 102, S(Prop.Rainbow, 683, 620, 520), F(Hero.Bear, 683, 620, 280)),
            Pages = new[]
            {
                P(Pic(Backdrop.Rainy, 1021, S(Prop.House, 1000, 520, 280), F(Hero.Bear, 560, 620, 240)),
                    "It was raining all morning. Misha the bear looked out of the window.",
                    "Всё утро шёл дождь. Медвежонок Миша смотрел в окошко.", "fade",
                    TapProp(Prop.Cloud, 450, 270, 160, TapSound.Splash, "Splash!", "Кап-кап!")),
                P(Pic(Backdrop.Meadow, 1022, S(Prop.Rainbow, 683, 640, 560), F(Hero.Bear, 500, 620, 230)),
                    "Then the sun came out, and a rainbow rose over the hills!",
                    "А потом выглянуло солнышко, и над холмами встала радуга!", "default",
                    Tap(Hero.Bird, 930, 330, 100, TapSound.Chirp, "Look!", "Смотри!", left: true)),
                P(Pic(Backdrop.Meadow, 1023, S(Prop.Rainbow, 1100, 700, 420), F(Hero.Bear, 420, 620, 220), F(Hero.Bunny, 720, 630, 200, true)),
                    "\"Let's find where it ends!\" said Misha to his friend Bunny.",
                    "«Давай найдём, где она кончается!» — сказал Миша другу Зайке.", "screen_flip",
                    TapProp(Prop.Butterfly, 900, 380, 90, TapSound.Pop, "Flutter!", "Порх!")),
                P(Pic(Backdrop.Forest, 1024, F(Hero.Bear, 480, 620, 220), F(Hero.Fox, 860, 610, 210, true)),
                    "In the forest Fox laughed: \"A rainbow has no end, but it is fun to look!\"",
                    "В лесу Лиса засмеялась: «У радуги нет конца, но искать его весело!»", "fade",
                    TapProp(Prop.Mushroom, 680, 660, 80, TapSound.Pop, "Pop!", "Хлоп!")),
                P(Pic(Backdrop.Garden, 1025, S(Prop.Tree, 300, 500, 300), S(Prop.Rainbow, 700, 700, 480), F(Hero.Bear, 700, 620, 220)),
                    "Misha found something better: apples, flowers and good friends.",
                    "Миша нашёл кое-что получше: яблоки, цветы и хороших друзей.", "default",
                    TapProp(Prop.Apple, 960, 560, 80, TapSound.Boing, "Yum!", "Ням!")),
                P(Pic(Backdrop.Sunset, 1026, F(Hero.Bear, 500, 620, 220), F(Hero.Bunny, 760, 630, 190, true), F(Hero.Fox, 980, 620, 190, true)),
                    "At sunset the friends sat together and shared the apples. The end.",
                    "На закате друзья сидели вместе и ели яблоки. Конец.", "fade",
                    TapProp(Prop.Star, 300, 300, 90, TapSound.Bell, "The end!", "Конец!")),
            },
        },
        Short(103, "foxys-big-day", "Tandoril", "#F09040", "Foxy's Big Day", "Большой день лисички",
            "Foxy tries to do everything in one day.", "Лисичка хочет успеть всё за один день.", Backdrop.Meadow, Hero.Fox, Prop.Kite,
            ("Foxy woke up early. \"Today I will do everything!\"", "Лисичка проснулась рано. «Сегодня я всё успею!»", Backdrop.Meadow),
            ("She ran, she jumped, she flew a bright red kite.", "Она бегала, прыгала и запускала красного змея.", Backdrop.Garden),
            ("In the evening Foxy was tired and happy.", "Вечером Лисичка устала, но была счастлива.", Backdrop.Sunset)),
        Short(104, "good-night-owl", "Peskoven", "#8C78DC", "Good Night, Owl", "Спокойной ночи, совёнок",
            "Little Owl cannot sleep, so friends come to help.", "Совёнку не спится, и друзья приходят помочь.", Backdrop.Night, Hero.Owl, Prop.Star,
            ("Night came to the forest, but Little Owl was wide awake.", "В лес пришла ночь, а совёнку совсем не спалось.", Backdrop.Night),
            ("Hedgehog sang a soft song about the moon.", "Ёжик спел тихую песенку про луну.", Backdrop.Night),
            ("Little Owl yawned and closed his big eyes. Good night!", "Совёнок зевнул и закрыл большие глаза. Спокойной ночи!", Backdrop.Night)),
        Short(105, "the-sleepy-moon", "Peskoven", "#6F7FD8", "The Sleepy Moon", "Сонная луна",
            "The moon is too sleepy to shine. Who will wake it up?", "Луна так хочет спать, что не светит. Кто её разбудит?", Backdrop.Night, Hero.Bunny, Prop.Star,
            ("The moon was so sleepy that it forgot to shine.", "Луна так хотела спать, что забыла светить.", Backdrop.Night),
            ("The stars twinkled: \"Wake up, Moon!\"", "Звёзды замигали: «Проснись, Луна!»", Backdrop.Night),
            ("The moon opened one eye and smiled at everyone.", "Луна открыла один глаз и всем улыбнулась.", Backdrop.Night)),
        Short(106, "hedgehogs-lantern", "Peskoven", "#A07850", "Hedgehog's Lantern", "Фонарик ёжика",
            "A tiny lantern lights the way home.", "Маленький фонарик освещает дорогу домой.", Backdrop.Forest, Hero.Hedgehog, Prop.Lantern,
            ("Hedgehog stayed too long in the forest picking mushrooms.", "Ёжик слишком долго собирал грибы в лесу.", Backdrop.Forest),
            ("It got dark, but Hedgehog had a little lantern.", "Стало темно, но у ёжика был маленький фонарик.", Backdrop.Night),
            ("Step by step, the light led him home.", "Шаг за шагом фонарик привёл его домой.", Backdrop.Night)),
        Short(107, "counting-apples", "Larkspun", "#E0503C", "Counting Apples", "Считаем яблоки",
            "Count the apples with Kitty: one, two, three!", "Считаем яблоки вместе с котёнком: раз, два, три!", Backdrop.Garden, Hero.Cat, Prop.Apple,
            ("One red apple fell from the tree.", "С дерева упало одно красное яблоко.", Backdrop.Garden),
            ("Two more apples! How many now?", "Ещё два яблока! Сколько теперь?", Backdrop.Garden),
            ("Three apples for three friends!", "Три яблока для трёх друзей!", Backdrop.Meadow)),
        Short(108, "colours-of-the-garden", "Larkspun", "#E86CA0", "Colours of the Garden", "Цвета сада",
            "Red, yellow, blue: find the colours!", "Красный, жёлтый, синий: найди цвета!", Backdrop.Garden, Hero.Bunny, Prop.Butterfly,
            ("Look at the flowers. Which one is red?", "Посмотри на цветы. Какой из них красный?", Backdrop.Garden),
            ("The sun is yellow and the sky is blue.", "Солнце жёлтое, а небо голубое.", Backdrop.Meadow),
            ("And the grass is green, green, green!", "А трава зелёная-зелёная!", Backdrop.Garden)),
        Short(109, "who-lives-in-the-sea", "Larkspun", "#3C9AD8", "Who Lives in the Sea?", "Кто живёт в море?",
            "Meet the friends who live under the waves.", "Знакомимся с теми, кто живёт под волнами.", Backdrop.Sea, Hero.Fish, Prop.Boat,
            ("The sea is big and blue. Who lives there?", "Море большое и синее. Кто в нём живёт?", Backdrop.Sea),
            ("A little orange fish says hello!", "Маленькая оранжевая рыбка говорит: привет!", Backdrop.Sea),
            ("A boat sails by. Goodbye, sea!", "Мимо плывёт кораблик. До свидания, море!", Backdrop.Sea)),
        Short(110, "kitty-and-the-kite", "Tandoril", "#D85A5A", "Kitty and the Kite", "Котёнок и воздушный змей",
            "A windy day and a runaway kite.", "Ветреный день и убежавший воздушный змей.", Backdrop.Meadow, Hero.Cat, Prop.Kite,
            ("The wind was blowing. Kitty took her kite outside.", "Дул ветер. Котёнок взял воздушного змея на улицу.", Backdrop.Meadow),
            ("Whoosh! The kite flew high, high up.", "Ух! Змей взлетел высоко-высоко.", Backdrop.Meadow),
            ("Bird helped bring it back down. Thank you, Bird!", "Птичка помогла его вернуть. Спасибо, птичка!", Backdrop.Garden)),
        Short(111, "snow-day", "Tandoril", "#6AA8D8", "Snow Day", "Снежный день",
            "The first snow of winter brings friends outside.", "Первый снег зовёт друзей на улицу.", Backdrop.Snow, Hero.Bear, Prop.Pine,
            ("In the morning everything was white with snow.", "Утром всё вокруг было белым от снега.", Backdrop.Snow),
            ("Bear and Bunny made tracks in the soft snow.", "Мишка и Зайка оставляли следы на мягком снегу.", Backdrop.Snow),
            ("Then they went home for warm tea.", "А потом пошли домой пить тёплый чай.", Backdrop.Snow)),
        Short(112, "rainy-day-friends", "Larkspun", "#7890B0", "Rainy Day Friends", "Друзья в дождик",
            "Rain is no reason to be sad.", "Дождик — не повод грустить.", Backdrop.Rainy, Hero.Fox, Prop.Bush,
            ("Drip, drop! Rain is falling on the meadow.", "Кап-кап! На поляну падает дождь.", Backdrop.Rainy),
            ("Fox and Cat jump in the puddles.", "Лиса и котёнок прыгают по лужам.", Backdrop.Rainy),
            ("Look, the rain is over! Here comes the sun.", "Смотри, дождь кончился! Выходит солнышко.", Backdrop.Meadow)),
        Game(201, "find-the-friends", "#5CB85C", "Find the Friends", "Найди друзей",
            "Tap every friend hiding in the meadow!", "Найди всех друзей, которые спрятались на поляне!", Backdrop.Meadow),
        Game(202, "pop-the-balloons", "#E86C8C", "Pop the Balloons", "Лопни шарики",
            "Tap the balloons and hear them pop!", "Нажимай на шарики и слушай, как они лопаются!", Backdrop.Garden),
        Game(203, "forest-hide-and-seek", "#4C9A6C", "Forest Hide and Seek", "Прятки в лесу",
            "Who is hiding behind the trees?", "Кто прячется за деревьями?", Backdrop.Forest),
    };

    /// <summary>Every book and game of the demo store: the core list, then the feature books declared in their own files.</summary>
    public static readonly BookSource[] Books = CoreBooks.Concat(FeatureBooks.All()).ToArray();

    /// <summary>
    /// Makes a book with one page for each tuple in pages, so the number of tuples sets its length.
    /// The hero and the thing appear on the cover and pages, except where the backdrop is Sea,
    /// which has a fixed boat and fish instead. Texts are used as given; the pictures are not
    /// derived from them, so a friend named in a text is not placed because of it.
    /// </summary>
    private static BookSource Short(int id, string name, string brand, string accent, string titleEn, string titleRu,
        string descEn, string descRu, Backdrop coverBackdrop, Hero hero, Prop thing, params (string En, string Ru, Backdrop B)[] pages)
    {
        var list = new List<PageSource>();
        // The friend is taken from Cast by id, moving one place on if that is the hero. For 103,
        // 104 % 6 is 2, which is Fox, the hero, so 105 % 6 = 3 gives Owl. For 107, 108 % 6 is 0
        // and gives Bunny at once. One step is enough because no hero is listed twice in Cast. A
        // hero outside Cast, such as Fish, cannot clash.
        var friend = Cast[(id + 1) % Cast.Length] == hero ? Cast[(id + 2) % Cast.Length] : Cast[(id + 1) % Cast.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var (en, ru, b) = pages[i];
            // Pages of book 103 get seeds 1030, 1031 and 1032. This leaves room for ten pages: an
            // eleventh would get 1040, the seed of the first page of book 104.
            int seed = id * 10 + i;
            var items = new List<object>();
            // The choice is made for each page by its own backdrop and not by the cover's, so a
            // book may mix sea and land pages. A sea page ignores hero, thing and friend.
            if (b == Backdrop.Sea)
            {
                items.Add(S(Prop.Boat, 1000, 420, 200));
                // The fish moves 120 units right on each page, to x 500, 620 and 740 over three
                // pages, so it seems to swim towards the boat, which stays at 1000.
                items.Add(F(Hero.Fish, 500 + i * 120, 560, 150));
            }
            else
            {
                // Even pages, counted from 0, show the book's thing and odd pages a tree. On the
                // even ones a star, butterfly or kite hangs at y 330 and other things stand at
                // 560, since y grows downwards. So page 0 of book 103 has its kite at (280, 330)
                // and page 0 of book 106 its lantern at (280, 560).
                items.Add(S(i % 2 == 0 ? thing : Prop.Tree, 280, thing is Prop.Star or Prop.Butterfly or Prop.Kite ? 330 : 560, thing == Prop.Tree ? 300 : 200));
                // The hero steps 40 units right per page, to x 560, 600 and 640, and faces left on
                // odd pages, so neighbouring pages differ even when they share a backdrop.
                items.Add(F(hero, 560 + i * 40, 610, 240, i % 2 == 1));
                // The first page shows the hero alone; from the second on the friend stands at x
                // 900, facing left towards the hero. The hero would reach that spot only after
                // many pages: at 40 units a step, x is 880 on the ninth.
                if (i > 0) items.Add(F(friend, 900, 620, 200, true));
            }
            // Each page gets exactly one tappable, placed away from the scenery. On a sea page the
            // boat fills the right side at x 1000, so the star goes to the left at 330. Elsewhere
            // the left side holds the thing or the tree at 280, so the star or bird goes to the
            // right, at 1000 or 1020. Any backdrop other than Sea and Night gets the bird,
            // including one added later.
            var tap = b == Backdrop.Sea
                ? TapProp(Prop.Star, 330, 330, 90, TapSound.Bell, "Shine!", "Сияй!")
                : b == Backdrop.Night
                    ? TapProp(Prop.Star, 1000, 280, 100, TapSound.Bell, "Twinkle!", "Дзынь!")
                    : Tap(Hero.Bird, 1020, 300, 100, TapSound.Chirp, "Tweet!", "Чик-чирик!", left: true);
            // Transitions alternate from "fade", so three pages turn with "fade", "default" and
            // "fade". The items are copied to an object[] so that Pic takes them as its whole
            // list; passing the List itself would make it a single item.
            list.Add(P(Pic(b, seed, items.ToArray()), en, ru, i % 2 == 0 ? "fade" : "default", tap));
        }
        // Order, Keywords, Languages and Kind are not set, so they keep the defaults of
        // BookSource. The cover uses the bare id as its seed, apart from the page seeds, which are
        // ten times larger. A sea cover shows the fixed boat and fish; other covers show the
        // thing, the hero and the friend, with a star, butterfly or kite placed higher, at y 330
        // and not 600.
        return new BookSource
        {
            Id = id, Name = name, Brand = brand, Accent = accent,
            Title = Loc.Of(titleEn, titleRu), Description = Loc.Of(descEn, descRu),
            Cover = coverBackdrop == Backdrop.Sea
                ? Pic(coverBackdrop, id, S(Prop.Boat, 860, 430, 230), F(Hero.Fish, 600, 580, 300))
                : Pic(coverBackdrop, id,
                    S(thing, thing is Prop.Star or Prop.Butterfly or Prop.Kite ? 500 : 440, thing is Prop.Star or Prop.Butterfly or Prop.Kite ? 330 : 600, 210),
                    F(hero, 700, 620, 280), F(friend, 900, 650, 170, true)),
            Pages = list,
        };
    }

    /// <summary>
    /// Makes a two-page game for the Gorvalen brand, whose name is fixed here and must match an
    /// entry in Brands. Id 202 is the balloon game; any other id gets the game of finding friends,
    /// so a new game needs only a new id, its texts and a backdrop.
    /// </summary>
    private static BookSource Game(int id, string name, string accent, string titleEn, string titleRu, string descEn, string descRu, Backdrop b)
    {
        // Builds one page. Round 0 asks the child to play and round 1 praises and offers another
        // go, with the cast and sounds moved on by one place. It reads id and b from the enclosing
        // call, so only the round number changes between the two pages.
        PageSource Round(int round)
        {
            var taps = new List<Tappable>();
            // The step of 235 puts the four targets at x 330, 565, 800 and 1035. At size 170 that
            // leaves 65 units between neighbours, so a larger size or a fifth target needs a new
            // step.
            for (int k = 0; k < 4; k++)
            {
                // the outer two stand higher, clear of the HUD's arrows in the lower corners
                float x = 330 + k * 235, y = k is 1 or 2 ? 500 : 440;
                // Four neighbouring places in a Cast of six never repeat a friend on a page. For
                // id 201 in round 0 the places are 3, 4, 5 and 0: Owl, Cat, Hedgehog and Bunny;
                // round 1 starts at Cat and ends with Bear. The sound is cast from a number, 0 to
                // 3 in round 0 and 1 to 4 in round 1, so reordering the TapSound values changes
                // what is heard. Balloons sit 60 units higher than friends would.
                taps.Add(id == 202
                    ? TapProp(Prop.Balloon, x, y - 60, 170, TapSound.Pop, "Pop!", "Бах!")
                    : Tap(Cast[(k + round + id) % Cast.Length], x, y, 170, (TapSound)((k + round) % 6), "Found!", "Нашёл!", k % 2 == 1));
            }
            // The balloon game differs only in its first instruction; the second round's text is
            // shared by the games. The Russian line below repeats the same conditions, so a new
            // case must be added to both or the languages will disagree.
            string en = round == 0 ? (id == 202 ? "Pop all the balloons!" : "Tap every friend you can find!") : "Well done! Play again?";
            string ru = round == 0 ? (id == 202 ? "Лопни все шарики!" : "Нажми на каждого друга!") : "Молодец! Сыграем ещё?";
            // The scenery stands near the edges, at x 200 and 1170 or 1180, outside the centres of
            // the targets, which run from 330 to 1035. Only Forest gets the two pines; other
            // backdrops get a tree and a bush. The array is typed object[] so that Pic takes it as
            // its list of items.
            var props = b == Backdrop.Forest
                ? new object[] { S(Prop.Pine, 200, 520, 260), S(Prop.Pine, 1180, 520, 260) }
                : new object[] { S(Prop.Tree, 200, 500, 260), S(Prop.Bush, 1170, 560, 160) };
            // The seed follows the same rule as in Short, so game 201 uses 2010 and 2011 for its
            // rounds and plain 201 for its cover.
            return P(Pic(b, id * 10 + round, props), en, ru, round == 0 ? "fade" : "screen_flip", taps.ToArray());
        }
        // The cover friends come from Cast by id: 201 % 6 is 3, so Owl is in front and Cat beside
        // it, while 203 gives Hedgehog and Bunny. Each conditional mixes a PropSpot and a Figure,
        // which works because Pic takes its items as objects. Kind "game" reaches the catalog as
        // the project type.
        return new BookSource
        {
            Id = id, Name = name, Brand = "Gorvalen", Kind = "game", Accent = accent,
            Title = Loc.Of(titleEn, titleRu), Description = Loc.Of(descEn, descRu),
            Cover = Pic(b, id, id == 202 ? S(Prop.Balloon, 683, 640, 360, "#FF7896") : F(Cast[id % Cast.Length], 683, 610, 280),
                id == 202 ? S(Prop.Balloon, 480, 660, 280, "#78B4FF") : F(Cast[(id + 1) % Cast.Length], 420, 620, 200)),
            Pages = new[] { Round(0), Round(1) },
        };
    }
}
