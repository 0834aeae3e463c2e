/*
 * Draws a title card and three smaller cards over a gradient, with a status line for the content
 * service below them. Build creates the cards as scene objects and installs the renderer if none
 * is set. A card joins a shared static list while it is active and moves its own transform in
 * OnFrame. The renderer walks that list on each Render call and adds the transform's offset to the
 * card's centre, so the list and the transforms are the only link between the two.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace App;

/// <summary>A card drawn by the placeholder renderer: a rounded rectangle with a caption, placed in window fractions.</summary>
public sealed class PlaceholderCard : Behaviour
{
    /// <summary>
    /// Kept in activation order, so a card activated later is drawn over earlier ones. Render
    /// enumerates this list directly, so adding or removing a card during that loop would throw.
    /// </summary>
    public static readonly List<PlaceholderCard> All = new();

    public Engine.Color Color = Engine.Color.White;
    public Vector2 Center = new(0.5f, 0.5f);
    public Vector2 Size = new(0.3f, 0.2f);
    public string Caption = "";
    /// <summary>
    /// Phase in radians added to the sine in OnFrame. Build passes 0 to 3, which keeps the four
    /// cards out of step.
    /// </summary>
    public float Bob;

    protected override void OnActivate() => All.Add(this);
    protected override void OnDeactivate() => All.Remove(this);

    protected override void OnFrame()
    {
        // A gentle bob so the window visibly runs frames.
        Transform.LocalPosition = new Vector3(0, MathF.Sin((float)Time.Now * 2f + Bob) * 0.01f, 0);
    }
}

/// <summary>The first scene until the store takes over: the app's name on a coloured card.</summary>
public static class PlaceholderScene
{
    public static void Build(AppScene scene)
    {
        var root = new SceneObject("Placeholder");
        AddCard(root, "Title", new Engine.Color(0.98f, 0.76f, 0.25f), new(0.5f, 0.45f), new(0.62f, 0.3f), Program.AppName, 0f);
        AddCard(root, "Left", new Engine.Color(0.36f, 0.72f, 0.9f), new(0.25f, 0.78f), new(0.18f, 0.12f), "", 1f);
        AddCard(root, "Middle", new Engine.Color(0.55f, 0.85f, 0.45f), new(0.5f, 0.78f), new(0.18f, 0.12f), "", 2f);
        AddCard(root, "Right", new Engine.Color(0.95f, 0.45f, 0.5f), new(0.75f, 0.78f), new(0.18f, 0.12f), "", 3f);
        // Only fills an empty slot, so building this scene never replaces a renderer that is
        // already installed.
        EngineRuntime.FrameRenderer ??= new PlaceholderRenderer();
    }

    static void AddCard(SceneObject root, string name, Engine.Color color, Vector2 center, Vector2 size, string caption, float bob)
    {
        var card = new SceneObject(name, root.Transform).AddComponent<PlaceholderCard>();
        card.Color = color;
        card.Center = center;
        card.Size = size;
        card.Caption = caption;
        card.Bob = bob;
    }
}

/// <summary>Draws the placeholder cards straight through raylib.</summary>
sealed class PlaceholderRenderer : IFrameRenderer
{
    public void Render()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(40, 52, 96, 255), new Raylib_cs.Color(96, 60, 120, 255));
        foreach (var card in PlaceholderCard.All)
        {
            // Window fractions grow downwards, so the transform's Y is negated to make a positive
            // offset lift the card. At the peak of the bob, 0.01 moves it up 7.2 pixels in a
            // window 720 high.
            var c = card.Center + new Vector2(card.Transform.Position.X, -card.Transform.Position.Y);
            // Center is the card's middle, hence the half size taken off. In a 1000x500 window the
            // title card at rest gets X (0.5 - 0.31) * 1000 = 190, Y (0.45 - 0.15) * 500 = 150 and
            // a size of 620x150.
            var rect = new Rectangle((c.X - card.Size.X / 2) * w, (c.Y - card.Size.Y / 2) * h, card.Size.X * w, card.Size.Y * h);
            // Channels are expected in 0 to 1, as the cast truncates and does not clamp: 0.25
            // becomes 63. The card colour's own alpha is not used.
            var col = new Raylib_cs.Color((byte)(card.Color.r * 255), (byte)(card.Color.g * 255), (byte)(card.Color.b * 255), (byte)255);
            Raylib.DrawRectangleRounded(rect with { X = rect.X + 6, Y = rect.Y + 8 }, 0.25f, 12, new Raylib_cs.Color(0, 0, 0, 70));
            Raylib.DrawRectangleRounded(rect, 0.25f, 12, col);
            if (card.Caption.Length > 0)
            {
                int size = (int)(rect.Height * 0.32f);
                int tw = Raylib.MeasureText(card.Caption, size);
                Raylib.DrawText(card.Caption, (int)(rect.X + (rect.Width - tw) / 2), (int)(rect.Y + (rect.Height - size) / 2), size, new Raylib_cs.Color(60, 40, 30, 255));
            }
        }
        DrawContentStatus(w, h);
    }

    static void DrawContentStatus(int w, int h)
    {
        var content = AppScenes.Content;
        if (content == null) return;
        var (progress, message) = content.Status;
        // An error takes precedence over readiness, and the progress message appears only when
        // there is neither.
        string line = content.Error ?? (content.IsReady
            ? (content.IsLocal ? "Demo store served at " : "Content service: ") + content.ContentUrl
            : message + "...");
        // Integer division with a floor of 14: a height of 720 gives 20, and anything under 540
        // gives 14.
        int size = Math.Max(14, h / 36);
        int tw = Raylib.MeasureText(line, size);
        var ink = content.Error != null ? new Raylib_cs.Color(255, 170, 170, 255) : new Raylib_cs.Color(240, 236, 255, 255);
        Raylib.DrawText(line, (w - tw) / 2, (int)(h * 0.9f), size, ink);
        if (!content.IsReady && content.Error == null)
        {
            var bar = new Rectangle(w * 0.3f, h * 0.9f + size + 8, w * 0.4f, 10);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Raylib_cs.Color(255, 255, 255, 60));
            // The fill shares the track's left edge and scales its width, so progress 0.5 in a
            // window 1000 wide fills 200 of 400 pixels.
            Raylib.DrawRectangleRounded(bar with { Width = (float)(bar.Width * progress) }, 1f, 6, new Raylib_cs.Color(250, 200, 70, 255));
        }
    }
}
