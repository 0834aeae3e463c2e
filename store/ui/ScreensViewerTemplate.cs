/*
 * Makes the object tree of the screenshot popup and hands its parts to BookScreensPreviewPopup
 * through fields. Build creates the root inactive and returns it that way, so the popup's parts
 * are in place before a caller shows it. ScreensScroll joins a layout row to a scroll rect;
 * StoreMenuScene builds its label rows and carousel on it too, so a change there reaches them as
 * well.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the full-screen screenshot viewer's template in code.</summary>
public static class ScreensViewerTemplate
{
    /// <summary>A horizontal scroll over <paramref name="content"/>, whose screens stand in a row left to right.</summary>
    public static CustomScrollRect ScreensScroll(RectTransform view, RectTransform content, float spacing)
    {
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = Alignment.MiddleLeft;
        // the screens' layout elements fix their widths
        row.ChildControlWidth = true;
        // Heights stay with the children, and spare width is not shared out, so a screen is no
        // wider than its layout element asks.
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var scroll = view.SceneObject.AddComponent<CustomScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        return scroll;
    }

    public static BookScreensPreviewPopup Build(Transform parent)
    {
        var sheet = TuningSheet.Load("store-preview");
        var root = UiKit.NewObject("BookScreensPreviewPopup", parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<BookScreensPreviewPopup>();

        // the view's x 0 is its centre, where the centring puts a screen's middle
        var view = UiKit.Panel(root.Transform, "Screens", sheet.Color("viewer.backColor"));
        view.RectTransform.Fill();
        view.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        view.SceneObject.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", view.Transform).Rect();
        // The row is pinned to the view's left middle with no width; the fitter below widens it to
        // its children, and the left pivot makes it grow rightwards.
        content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, BookScreensPreviewPopup.ScreenSize.Y), new Vector2(0, 0.5f));
        content.SceneObject.AddComponent<SizeFitter>().Horizontal = SizeFitter.Fit.PreferredSize;
        var scrollRect = ScreensScroll(view.RectTransform, content, 0f);
        scrollRect.centerOnChild = true;
        var scroll = view.SceneObject.AddComponent<BookScreensPreviewScroll>();
        scroll.scrollRect = scrollRect;
        popup.scroll = scroll;
        popup.screensParent = content;

        float arrow = sheet.Float("viewer.arrow.size");
        float inset = sheet.Float("viewer.arrow.inset");
        StoreButton Arrow(string name, string glyph, float side)
        {
            var b = StoreMenuTemplates.IconButton(root.Transform, name, glyph, sheet.Color("viewer.arrow.color"), arrow);
            var label = b.GetComponentInChildren<Label>(true)!;
            label.FontSize = sheet.Int("viewer.arrow.fontSize");
            label.Color = sheet.Color("viewer.arrow.glyphColor");
            // Side 0 anchors to the left edge and 1 to the right, with the offset turned inward:
            // size 80 and inset 20 give x 60 or -60.
            b.SceneObject.Rect().Place(new Vector2(side, 0.5f), new Vector2(side == 0 ? inset + arrow / 2 : -inset - arrow / 2, 0), new Vector2(arrow, arrow));
            return b;
        }
        popup.left = Arrow("Left", "◀", 0);
        popup.right = Arrow("Right", "▶", 1);

        float closeSize = sheet.Float("viewer.close.size");
        var close = StoreMenuTemplates.IconButton(root.Transform, "Close", "✕", UiKit.Orange, closeSize);
        // Half the size is taken off the sheet's corner position: (-20, -20) with size 60 gives
        // (-50, -50).
        close.SceneObject.Rect().Place(Vector2.One, sheet.Vec2("viewer.close.position") - new Vector2(closeSize, closeSize) / 2, new Vector2(closeSize, closeSize));
        popup.closeButtons = new[] { close };
        return popup;
    }
}
