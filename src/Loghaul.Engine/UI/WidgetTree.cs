namespace Loghaul.Engine.UI;

/// <summary>One graphic to draw or hit, with its frame on screen and what the widgets above it add.</summary>
public readonly record struct WidgetNode(Graphic graphic, WidgetFrame frame, float alpha, Color tint, Canvas canvas, bool blocksPointers);

/// <summary>
/// Walks the shown canvases bottom-up and lists their graphics in drawing order: canvas by canvas, and inside a
/// canvas parents before children and earlier siblings before later ones (later ones are on top).
/// </summary>
public static class WidgetTree
{
    /// <summary>
    /// Lists the graphics of every shown canvas. For drawing, a pressed button's subtree is shrunk and a
    /// non-interactable one dimmed; for hit-testing every widget keeps its true frame.
    /// </summary>
    public static List<WidgetNode> Collect(bool forDrawing, List<WidgetNode>? into = null)
    {
        var list = into ?? [];
        list.Clear();
        foreach (var canvas in Canvas.ShownInDrawOrder())
        {
            var frame = UiLayout.Of(canvas.transform);
            Walk(canvas.sceneObject, frame, 1f, true, canvas, forDrawing, list);
        }
        return list;
    }

    private static void Walk(SceneObject obj, WidgetFrame frame, float alpha, bool blocks, Canvas canvas, bool forDrawing, List<WidgetNode> list)
    {
        foreach (var c in obj.components)
            if (c is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha *= Math.Clamp(g.alpha, 0f, 1f);
                blocks &= g.blocksRaycasts;
            }
        if (forDrawing)
        {
            var sel = obj.GetComponent<Selectable>();
            if (sel != null && sel.isActiveAndEnabled)
            {
                frame = frame.ScaledAbout(frame.rect.center, sel.visualScale);
                alpha *= sel.subtreeAlpha;
            }
            if (alpha <= 0.001f) return;
        }
        foreach (var c in obj.components)
        {
            if (c is not Graphic gr || !gr.isActiveAndEnabled) continue;
            var tint = gr.tintedBy != null && Component.Alive(gr.tintedBy) && gr.tintedBy.isActiveAndEnabled ? gr.tintedBy.currentTint : Color.white;
            list.Add(new WidgetNode(gr, frame, alpha, tint, canvas, blocks));
        }
        foreach (var child in obj.transform.children)
        {
            var co = child.sceneObject;
            if (!co.activeInHierarchy || co.isDestroyed || co.GetComponent<Canvas>() != null) continue;
            Walk(co, UiLayout.Child(frame, child), alpha, blocks, canvas, forDrawing, list);
        }
    }

    /// <summary>The topmost graphic that takes pointers at a screen point, from a list made by <see cref="Collect"/>.</summary>
    public static WidgetNode? HitTest(List<WidgetNode> nodes, System.Numerics.Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.graphic.raycastTarget || !n.blocksPointers) continue;
            if (n.frame.Contains(screenPoint)) return n;
        }
        return null;
    }
}
