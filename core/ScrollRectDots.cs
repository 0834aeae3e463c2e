using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The row of page dots of a paging <see cref="CustomScrollRect"/>: one copy of <see cref="dotTemplate"/> (child 0
/// of the row) per content child, the dot of the centred child highlighted.
/// </summary>
public class ScrollRectDots : Behaviour
{
    public CustomScrollRect? scrollRect;
    /// <summary>Template of one dot; child 0 of the row.</summary>
    public SceneObject? dotTemplate;
    public Texture? activeSprite, passiveSprite;
    /// <summary>Swap pictures; otherwise the active dot is shown at full alpha.</summary>
    public bool useSprite;
    public Graphic? activeDot;
    public float savedAlpha;

    /// <summary>The dots made for the content's children (the template is not one of them).</summary>
    public int DotCount => Math.Max(0, Transform.ChildCount - 1);

    protected override void OnActivate()
    {
        if (scrollRect == null) return;
        scrollRect.onCenterOnChild += OnCenterOnChild;
        if (dotTemplate == null || scrollRect.content == null) return;
        int count = scrollRect.content.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var dot = SceneObject.Instantiate(dotTemplate, Transform);
            dot.Name = dotTemplate.Name + " " + i;
            dot.Transform.LocalScale = System.Numerics.Vector3.One;
            dot.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            dot.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            dot.SetActive(true);
        }
    }

    protected override void OnDeactivate()
    {
        if (scrollRect != null) scrollRect.onCenterOnChild -= OnCenterOnChild;
        for (int i = Transform.ChildCount - 1; i >= 1; i--)
            SceneObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        activeDot = null;
    }

    public void OnCenterOnChild(int index)
    {
        if (index < 0 || index >= DotCount) return;
        Highlight(activeDot, false);
        Highlight(Transform.GetChild(index + 1).SceneObject.GetComponent<Graphic>(), true);
    }

    public void Highlight(Graphic? element, bool active)
    {
        if (element != null && !element.IsDestroyed)
        {
            if (active) activeDot = element;
            if (!useSprite)
            {
                var c = element.Color;
                if (active)
                {
                    savedAlpha = c.a;
                    element.Color = new Color(c.r, c.g, c.b, 1);
                }
                else element.Color = new Color(c.r, c.g, c.b, savedAlpha);
            }
            else if (element is Image image) image.Texture = active ? activeSprite : passiveSprite;
            else if (element is RawImage raw) raw.Texture = active ? activeSprite : passiveSprite;
        }
        if (!active) activeDot = null;
    }
}
