/*
 * Turns a fixed table of rows into one-page book sources. Books maps each row through the Book
 * method, which lays out a cover, a single page and one tappable prop from the row's backdrop,
 * hero and thing. Books and games take the same path and differ only in the Kind text they carry,
 * so a new entry needs just a new row. The row's Id also feeds the name, the order and the numbers
 * given to both pictures.
 */
namespace ContentKit.Demo;

/// <summary>
/// Short one-page books and games that fill the store's menu: enough per brand that the grids scroll, the games
/// window has a block per brand and the brand strip has labels to swipe through. Ids 500 to 599.
/// </summary>
public static class MenuBooks
{
    /// <summary>
    /// Most of the parameters are strings, so two swapped values still compile; each English text
    /// comes just before its Russian one.
    /// </summary>
    private sealed record Filler(int Id, string Brand, string Kind, Backdrop Backdrop, Hero Hero, Prop Thing, string Accent,
        string TitleEn, string TitleRu, string TextEn, string TextRu);

    /// <summary>
    /// Keep each Id unique, because the book's name is built from it too. Moving a row changes only
    /// the sequence Books yields, as Order comes from the Id.
    /// </summary>
    private static readonly Filler[] Fillers =
    {
        new(501, "Gorvalen", "book", Backdrop.Meadow, Hero.Fox, Prop.Flower, "#5CB85C", "Fox Finds a Flower", "Лисёнок и цветок",
            "Fox found a flower as red as his tail.", "Лисёнок нашёл цветок, красный, как его хвостик."),
        new(502, "Gorvalen", "book", Backdrop.Garden, Hero.Cat, Prop.Apple, "#4CA85C", "Cat in the Garden", "Котик в саду",
            "Cat counts the apples: one, two, three!", "Котик считает яблоки: раз, два, три!"),
        new(511, "Velquist", "book", Backdrop.Sea, Hero.Fish, Prop.Boat, "#3CB4C8", "The Little Boat", "Маленький кораблик",
            "A little boat sails on the blue sea.", "Маленький кораблик плывёт по синему морю."),
        new(512, "Velquist", "book", Backdrop.Snow, Hero.Bear, Prop.Pine, "#5AC0D0", "Bear on the Snow", "Мишка на снегу",
            "Bear leaves big paw prints in the snow.", "Мишка оставляет большие следы на снегу."),
        new(513, "Velquist", "book", Backdrop.Sunset, Hero.Bunny, Prop.Kite, "#2CA4B8", "Bunny's Kite", "Змей зайчика",
            "Bunny's kite flies up to the pink clouds.", "Змей зайчика летит к розовым облакам."),
        new(521, "Peskoven", "book", Backdrop.Night, Hero.Bunny, Prop.Lantern, "#7A68CC", "Bunny's Night Light", "Ночник зайчика",
            "Bunny lights a little lantern and says good night.", "Зайчик зажигает фонарик и говорит: спокойной ночи."),
        new(531, "Tandoril", "game", Backdrop.Meadow, Hero.Bunny, Prop.Butterfly, "#4A90D6", "Catch the Butterfly", "Поймай бабочку",
            "Tap the butterfly!", "Нажми на бабочку!"),
        new(532, "Tandoril", "game", Backdrop.Garden, Hero.Bear, Prop.Apple, "#6AB0F0", "Apple Picking", "Собираем яблоки",
            "Tap the apples to pick them!", "Нажимай на яблоки, чтобы собрать их!"),
        new(533, "Tandoril", "game", Backdrop.Sea, Hero.Fish, Prop.Boat, "#3A80C6", "Find the Fish", "Найди рыбку",
            "Where is the little fish? Tap it!", "Где маленькая рыбка? Нажми на неё!"),
        new(541, "Peskoven", "game", Backdrop.Night, Hero.Owl, Prop.Star, "#8C78DC", "Light the Stars", "Зажги звёзды",
            "Tap the stars to light them up!", "Нажимай на звёзды, чтобы они засияли!"),
        new(551, "Velquist", "game", Backdrop.Sea, Hero.Fish, Prop.Boat, "#3CB4C8", "Sail the Boat", "Плыви, кораблик",
            "Tap the boat to make it sail!", "Нажми на кораблик, чтобы он поплыл!"),
    };

    /// <summary>
    /// Select is lazy: the sources are built while the caller enumerates, and built anew on each
    /// enumeration.
    /// </summary>
    [FeatureBooks]
    public static IEnumerable<BookSource> Books() => Fillers.Select(Book);

    private static BookSource Book(Filler f)
    {
        // Things that belong in the air get a smaller y, which is higher on the picture. The kite
        // of 513 sits at y 330 on both page and cover, while the boat of 511 sits at 560 and 600.
        // A new airborne prop has to be added to this test or it lands near the ground.
        bool small = f.Thing is Prop.Star or Prop.Butterfly or Prop.Kite;
        var picture = PictureSpec.Of(f.Backdrop, f.Id * 10,
            new PropSpot(f.Thing, 300, small ? 330 : 560, 200),
            new Figure(f.Hero, 640, 610, 240));
        // high on the right, clear of the HUD's arrows in the lower corners
        var tap = new Tappable(1000, 300, 110, TapSound.Bell, Loc.Of("Hooray!", "Ура!"), Prop: f.Thing);
        // Row 531 becomes "menu-531" with Order 531, cover number 531 and page picture number
        // 5310. Its one text serves as both the store description and the page's words.
        return new BookSource
        {
            Id = f.Id,
            Name = "menu-" + f.Id,
            Brand = f.Brand,
            Kind = f.Kind,
            Order = f.Id,
            Accent = f.Accent,
            Title = Loc.Of(f.TitleEn, f.TitleRu),
            Description = Loc.Of(f.TextEn, f.TextRu),
            Cover = PictureSpec.Of(f.Backdrop, f.Id, new PropSpot(f.Thing, 460, small ? 330 : 600, 210), new Figure(f.Hero, 720, 620, 280)),
            Pages = new[] { new PageSource(picture, Loc.Of(f.TextEn, f.TextRu), new[] { tap }, "fade") },
        };
    }
}
