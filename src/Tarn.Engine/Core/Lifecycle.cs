/*
 * Turns changes of activity into component callbacks, using the Awoken and EnabledCalled flags on
 * components to avoid repeating them. RefreshActive starts a walk down the hierarchy, while
 * ComponentAdded and EnabledChanged handle a single component. Callbacks may change the hierarchy
 * or destroy things while a pass is running, so the code works on copied lists and tests state
 * again after each callback. Exceptions from callbacks are logged and the pass goes on.
 */
namespace Tarn.Engine;

/// <summary>Drives awake, enable, disable and destroy as objects are activated, added and removed.</summary>
internal sealed class Lifecycle
{
    public void RefreshActive(GameObject go)
    {
        if (!go.IsAlive) return;
        var parent = go.Transform.Parent;
        // A root depends on its scene being loaded, a child on its parent's stored flag. A root
        // without a scene gets false.
        var parentActive = parent is null ? go.Scene is { IsLoaded: true } : parent.GameObject.ActiveInHierarchy;
        Walk(go, parentActive);
    }

    private void Walk(GameObject go, bool parentActive)
    {
        var active = parentActive && go.ActiveSelf && !go.IsPrototype && go.IsAlive;
        // Children depend on this flag alone, so if it did not change the whole subtree can be
        // skipped.
        if (active == go.ActiveInHierarchy) return;
        // Set before the callbacks, which read it: OnComponentDisable uses it to decide whether
        // coroutines end.
        go.ActiveInHierarchy = active;
        var comps = go.ComponentList.ToArray();
        if (active)
        {
            foreach (var c in comps)
            {
                if (!go.ActiveInHierarchy) return; // a callback deactivated us again
                if (!c.IsAlive) continue;
                if (!c.Awoken) Awake(c);
                // Awake may have deactivated the object, destroyed or disabled the component, or
                // already enabled it, so all of this is tested again.
                if (go.ActiveInHierarchy && c.IsAlive && c.LifecycleEnabled && !c.EnabledCalled) Enable(c);
            }
        }
        else
        {
            foreach (var c in comps)
                if (c.IsAlive && c.EnabledCalled) Disable(c);
        }
        // Children follow the object's own components. The parent test skips a child that a
        // callback moved elsewhere.
        foreach (var child in go.Transform.Children.ToArray())
            if (child.IsAlive && child.Parent == go.Transform) Walk(child.GameObject, go.ActiveInHierarchy);
    }

    public void ComponentAdded(Component c)
    {
        var go = c.GameObject;
        // On an inactive object nothing runs yet; Walk wakes the component when the object is
        // activated.
        if (!go.ActiveInHierarchy) return;
        Awake(c);
        if (c.IsAlive && go.ActiveInHierarchy && c.LifecycleEnabled && !c.EnabledCalled) Enable(c);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy) return;
        // Reached when an earlier component's callback toggles b before Walk gets to it. Walk then
        // sees the flags and does not repeat the calls.
        if (!b.Awoken) Awake(b);
        if (b.Enabled && !b.EnabledCalled) Enable(b);
        else if (!b.Enabled && b.EnabledCalled) Disable(b);
    }

    private static void Awake(Component c)
    {
        // Set before the call, so neither re-entry nor an exception leads to a second Awake.
        c.Awoken = true;
        try { c.OnComponentAwake(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    private static void Enable(Component c)
    {
        c.EnabledCalled = true;
        try { c.OnComponentEnable(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    private static void Disable(Component c)
    {
        c.EnabledCalled = false;
        try { c.OnComponentDisable(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    public void DestroyObject(GameObject go)
    {
        if (!go.IsAlive) return;
        var all = new List<GameObject>();
        // Lists parents before their children, so both passes below run from the top down.
        Collect(go, all);
        // Disable pass first, then destroy pass, so OnDestroy sees siblings still alive but disabled.
        foreach (var g in all)
        {
            var was = g.ActiveInHierarchy;
            g.ActiveInHierarchy = false;
            if (!was) continue;
            foreach (var c in g.ComponentList.ToArray()) if (c.IsAlive && c.EnabledCalled) Disable(c);
        }
        foreach (var g in all)
        {
            foreach (var c in g.ComponentList.ToArray())
            {
                if (!c.IsAlive) continue;
                // A component that never woke gets no destroy callback, but is still marked dead.
                if (c.Awoken) { try { c.OnComponentDestroy(); } catch (Exception e) { Debug.LogException(e, c); } }
                c.MarkDead();
            }
            g.MarkDestroyed();
        }
        go.Transform.DetachForDestroy();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children) Collect(c.GameObject, into);
    }

    public void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        // GameObject relies on having a transform, so it can only go together with its object.
        if (c is Transform) { Debug.LogError("Can't destroy a Transform; destroy its game object instead"); return; }
        if (c.EnabledCalled) Disable(c);
        if (c.Awoken) { try { c.OnComponentDestroy(); } catch (Exception e) { Debug.LogException(e, c); } }
        // Marked dead after the callbacks, so GetComponent still finds c during its own OnDestroy.
        c.MarkDead();
        c.GameObject.RemoveComponent(c);
    }
}
