/*
 * Turns change requests into queued layout roots and runs the passes over them. A request climbs
 * to the outermost group in an unbroken chain, because a size change below can move everything in
 * the groups above. UiSystem holds the queue, and Rebuild does the work on one root. During a
 * pass, groups read their children's sizes through LayoutUtility, which settles on one value when
 * several elements share an object.
 */
namespace Tarn.Engine;

/// <summary>Runs layout passes: sizes are gathered bottom-up and set top-down, horizontally first, then vertically.</summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the outermost layout root above <paramref name="rect"/> for the next layout pass of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAlive || rect.GameObject.IsPrototype || !EngineContext.HasCurrent) return;
        var ui = UiSystem.Of(EngineContext.Current);
        // Rectangles set by a running layout can trigger new requests, which are dropped here.
        if (ui.InLayout) return;
        var root = rect;
        while (root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        // With no group above and no controller on the rectangle itself, a pass would set nothing.
        if (root == rect && !HasEnabled<ILayoutController>(rect)) return;
        ui.QueueLayout(root);
    }

    /// <summary>Lays out <paramref name="root"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiSystem.Of(EngineContext.Current).Rebuild(root);

    /// <summary>
    /// The order matters: widths are final before heights are gathered, so an element may derive
    /// its height from its width.
    /// </summary>
    internal static void Rebuild(RectTransform root)
    {
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        // The descent ends at a rectangle with neither element nor group, so anything below it is
        // not calculated from this root.
        if (!HasEnabled<ILayoutElement>(rect) && !HasEnabled<ILayoutGroup>(rect)) return;
        var kids = rect.Children;
        // Children go first because a group adds up the sizes they have just calculated.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rc) Calculate(rc, action);
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && Usable(comps[i])) action(e);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.GameObject.ActiveInHierarchy || !HasEnabled<ILayoutController>(rect)) return;
        var comps = rect.GameObject.ComponentList;
        // Self controllers run first, so a group on the same object places its children in the
        // rectangle's new size.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController c && Usable(comps[i])) action(c);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && comps[i] is not ILayoutSelfController && Usable(comps[i])) action(c);
        // Children come last, since their own controllers read the size this level has just given
        // them.
        var kids = rect.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rc) Control(rc, action);
    }

    /// <summary>
    /// Tests only Enabled, because both callers have already returned for objects inactive in the
    /// hierarchy.
    /// </summary>
    private static bool Usable(Component c) => c.IsAlive && (c is not Behaviour b || b.Enabled);

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.GameObject.ComponentList)
            if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}

/// <summary>Reads layout sizes from the layout elements of a rectangle: the highest priority with an opinion wins, the largest among equals.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    /// <summary>
    /// Never less than the minimum: minimum 80 and preferred 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        var best = int.MinValue;
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsAlive) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            var priority = e.LayoutPriority;
            if (priority < best) continue;
            var v = property(e);
            // Skipped before best is raised, so an element with no opinion does not hide one of
            // lower priority: -1 at priority 1 leaves a group's 110 at priority 0 standing.
            if (v < 0) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        // Still the default if no active element gave a value of zero or more.
        return value;
    }
}
