using ContentKit.Books;
using ContentKit.Demo;
using Engine.Text;

namespace Player.Tests;

/// <summary>
/// Every page text of the demo books, laid out by the player's text panel from the data the content kit gives the
/// page: it fits the small panel the page opens with, or the page opens with its larger panel, where it fits too.
/// </summary>
public class DemoPageTextTests : ComponentTest
{
    public DemoPageTextTests()
    {
        Player.fonts = [Font.Default];
    }

    public static TheoryData<int, string> Books()
    {
        var data = new TheoryData<int, string>();
        foreach (var book in DemoBooks.Books)
            foreach (var lang in book.Languages)
                data.Add(book.Id, lang);
        return data;
    }

    UITextComponent Shown(OrderedHashtable data)
    {
        var camera = NodeWith(2, Components(("camera", T(("zoom", BookBuilder.CAMERA_ZOOM)))), ("position", new System.Numerics.Vector3(0, 0, -10)));
        var scene = BuildScene("scene2d", camera, NodeWith(3, Components(("ui_text", data))));
        Show(scene);
        return (UITextComponent)NodeById(scene, 3).meshComponent!;
    }

    [Theory]
    [MemberData(nameof(Books))]
    public void Each_page_text_fits_the_panel_it_opens_with(int id, string lang)
    {
        var book = DemoBooks.Books.Single(b => b.Id == id);
        var cut = new List<string>();
        for (int i = 0; i < book.Pages.Count; i++)
        {
            var page = book.Pages[i];
            string text = page.ShowText ? page.Text.For(lang) : "";
            if (text.Length == 0) continue;
            var panel = Shown(BookBuilder.PageTextData(text, page.LongText));
            Assert.Equal(page.LongText, panel.IsExpanded);
            // the scroll range is the part of the text below the box
            if (panel.maxValue > 0.001f)
                cut.Add($"{book.Name} ({lang}) page {i + 1}, {(panel.IsExpanded ? "larger" : "small")} panel: {panel.maxValue / panel.linePitch:0.0} lines hidden");
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
