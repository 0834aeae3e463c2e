using System.Net;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

/// <summary>
/// The store's first minutes in a real window, driven with xdotool: the privacy note never leaves a bare splash,
/// and with a content service that gives the catalog but nothing else the pictures end on a placeholder and the
/// download's error alert closes with its OK button.
/// </summary>
[Collection("gallery")]
public class StoreStartWindowTests
{
    readonly ITestOutputHelper output;
    public StoreStartWindowTests(ITestOutputHelper output) { this.output = output; }

    const int W = 1024, H = 768;
    // window points of the store's controls at 1024 x 768 (the 2048 x 1536 reference layout)
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    static readonly (int X, int Y) FirstBrand = (136, 290);
    static readonly (int X, int Y) FirstTile = (174, 334);
    static readonly (int X, int Y) PreviewDownload = (587, 434);
    static readonly (int X, int Y) AlertOk = (512, 497);

    [Fact]
    public void Escape_on_the_privacy_note_brings_it_back_and_accepting_opens_the_store()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        app.Still();
        app.Key("Escape");
        Assert.True(app.WaitFor("Alert: gdpr_title", 10_000, count: 2), "the privacy note did not come back after Escape:\n" + app.Log);
        Assert.False(app.Process.HasExited, "the app quit");
        app.Still();
        app.Click(ConsentAccept.X, ConsentAccept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no menu after accepting:\n" + app.Log);
    }

    /// <summary>Serves the demo store's catalog and answers 404 to everything else (pictures, packages).</summary>
    sealed class CatalogOnlyService : IDisposable
    {
        readonly HttpListener listener = new();
        readonly byte[] catalog;
        public readonly string Url;

        public CatalogOnlyService(byte[] catalog)
        {
            this.catalog = catalog;
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(Url + "/");
            listener.Start();
            Task.Run(Serve);
        }

        async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                try
                {
                    if (c.Request.Url!.AbsolutePath == "/stores/demo/data.bor")
                    {
                        c.Response.ContentLength64 = catalog.Length;
                        if (c.Request.HttpMethod != "HEAD") await c.Response.OutputStream.WriteAsync(catalog);
                    }
                    else c.Response.StatusCode = 404;
                    c.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException) { }
            }
        }

        public void Dispose() => listener.Close();
    }

    [Fact]
    public void Without_pictures_and_packages_the_covers_end_on_a_placeholder_and_the_error_alert_closes_with_ok()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var store = ContentKit.Demo.DemoStore.EnsureBuilt(Path.Combine(StoreApp.Cache, "picturebooks", "demo-service"));
        using var service = new CatalogOnlyService(File.ReadAllBytes(Path.Combine(store, "data.bor")));
        using var app = new StoreApp(W, H, "--content-url", service.Url, "--store-id", "demo");
        Assert.True(app.WaitFor("Alert: gdpr_title", 60_000), "no privacy note:\n" + app.Log);
        app.Still();
        app.Click(ConsentAccept.X, ConsentAccept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no menu:\n" + app.Log);
        app.Still();
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);

        // a turning spinner changes the cover between two grabs; the placeholder stays still (every picture of the
        // menu is refused and asked for again by the request runner's rules first, so this may take a while)
        var shot = app.Settled("covers-given-up");
        for (int tries = 0; tries < 3 && AppRunner.Changed(shot, AppRunner.Grab(app.Window, Path.Combine(Path.GetTempPath(), $"pb-cover-{Guid.NewGuid():N}.png"))) >= 20; tries++)
            shot = app.Settled("covers-given-up");
        var (r, g, b) = AppRunner.PixelAt(shot, FirstTile.X, FirstTile.Y);
        output.WriteLine($"cover middle {r},{g},{b}");
        var again = AppRunner.Grab(app.Window, Path.Combine(Path.GetTempPath(), $"pb-cover-{Guid.NewGuid():N}.png"));
        Assert.True(AppRunner.Changed(shot, again) < 20, "the covers still change (a spinner turns)");
        // the placeholder's grey sign is drawn in the cover
        int grey = 0;
        for (int y = FirstTile.Y - 80; y < FirstTile.Y + 80; y++)
            for (int x = FirstTile.X - 80; x < FirstTile.X + 80; x++)
            {
                var p = AppRunner.PixelAt(shot, x, y);
                if (Math.Abs(p.R - 0xa9) < 24 && Math.Abs(p.G - 0xa3) < 24 && Math.Abs(p.B - 0xb8) < 24) grey++;
            }
        Assert.True(grey > 300, $"no placeholder in the first cover ({grey} grey pixels)");

        app.Click(FirstTile.X, FirstTile.Y);
        Assert.True(app.WaitFor("Preview: "), "no preview:\n" + app.Log);
        app.Still();
        app.Click(PreviewDownload.X, PreviewDownload.Y);
        Assert.True(app.WaitFor("Alert: (error|Error)", 60_000), "no error alert:\n" + app.Log);
        var alert = app.Settled("error-alert");
        app.Click(AlertOk.X, AlertOk.Y);
        var closed = app.SettledAfterChange(alert, "error-alert-closed");
        int changed = AppRunner.Changed(alert, closed);
        Assert.True(changed > W * H / 20, $"the alert did not close on its OK button ({changed} pixels changed)");
    }

    /// <summary>
    /// At window sizes outside the aspect range the store is laid out for, it is letterboxed: bars on two sides, the
    /// whole store inside, and the preview's close button on screen. Points are fractions of the letterboxed part.
    /// </summary>
    [Theory]
    [InlineData(360, 780, 4f / 3f, 0.611f, 0.644f, 0.133f, 0.378f, 0.169f, 0.435f, 0.908f, 0.122f)]
    [InlineData(1280, 300, 16f / 9f, 0.611f, 0.644f, 0.182f, 0.38f, 0.214f, 0.464f, 0.854f, 0.063f)]
    public void Extreme_window_sizes_letterbox_the_store_and_the_preview_closes_with_its_button(int w, int h, float aspect,
        float acceptX, float acceptY, float brandX, float brandY, float tileX, float tileY, float closeX, float closeY)
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        int cw = Math.Min(w, (int)MathF.Round(h * aspect)), ch = Math.Min(h, (int)MathF.Round(w / aspect));
        int x0 = (w - cw) / 2, y0 = (h - ch) / 2;
        (int, int) At(float fx, float fy) => (x0 + (int)(fx * cw), y0 + (int)(fy * ch));
        void Click((int X, int Y) p, StoreApp app) => app.Click(p.X, p.Y);

        using var app = new StoreApp(w, h);
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        app.Still();
        Click(At(acceptX, acceptY), app);
        Assert.True(app.WaitFor("Menu: MainMenu"), "the accept button was not reached:\n" + app.Log);
        app.Still();
        Click(At(brandX, brandY), app);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        var grid = app.Settled($"letterbox-{w}x{h}-grid");
        // the bars are the window's clear colour; the store fills the part between them
        var bar = w > cw ? AppRunner.PixelAt(grid, 2, h / 2) : AppRunner.PixelAt(grid, w / 2, 2);
        Assert.True(bar.R < 40 && bar.G < 40 && bar.B < 50, $"no letterbox bar: {bar}");
        var inside = AppRunner.PixelAt(grid, w / 2, h / 2);
        Assert.True(inside.R + inside.G + inside.B > 200, $"the store does not fill the middle: {inside}");
        app.Still();
        Click(At(tileX, tileY), app);
        Assert.True(app.WaitFor("Preview: "), "the first tile was not reached:\n" + app.Log);
        var preview = app.Settled($"letterbox-{w}x{h}-preview");
        Click(At(closeX, closeY), app);
        var closed = app.SettledAfterChange(preview, $"letterbox-{w}x{h}-closed");
        int changed = AppRunner.Changed(preview, closed);
        Assert.True(changed > cw * ch / 10, $"the preview's close button did not close it ({changed} pixels changed)");
    }
}
