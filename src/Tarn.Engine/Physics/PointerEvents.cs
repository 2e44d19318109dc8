/*
 * Turns mouse state into enter, over, exit, down, drag and up calls on the collider under the
 * pointer. PointerTarget casts a ray from the main camera, and UpdatePointer compares its result
 * with _hover and _pressed, which carry over from one run to the next. While a collider is pressed
 * it keeps receiving the events, and hover changes wait until release.
 */
using System.Numerics;

namespace Tarn.Engine;

internal sealed partial class PhysicsWorld
{
    private Collider? _hover, _pressed;

    /// <summary>Sends the mouse hooks of behaviours on the collider under the pointer, seen from the main camera.</summary>
    private void UpdatePointer()
    {
        var input = _ctx.Input;
        var over = PointerTarget(input);
        var down = input.GetMouseButtonDown(0);
        var held = input.GetMouseButton(0);
        var up = input.GetMouseButtonUp(0);

        if (_pressed is null && !Same(over, _hover))
        {
            if (Alive(_hover)) SendMouse(_hover!, b => b.OnMouseExit());
            _hover = over;
            if (over is not null) SendMouse(over, b => b.OnMouseEnter());
        }
        if (_pressed is null && over is not null) SendMouse(over, b => b.OnMouseOver());

        if (down && over is not null)
        {
            _pressed = over;
            SendMouse(over, b => b.OnMouseDown());
        }
        else if (_pressed is not null && held && !up)
        {
            // A collider that died during the press is let go, so no up call is sent for it later.
            if (Alive(_pressed)) SendMouse(_pressed, b => b.OnMouseDrag());
            else _pressed = null;
        }
        if (up && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (Alive(pressed))
            {
                SendMouse(pressed, b => b.OnMouseUp());
                if (Same(over, pressed)) SendMouse(pressed, b => b.OnMouseUpAsButton());
            }
            // Catches up on the hover change held back by the press: pressing on A and releasing
            // over B sends up and exit to A, then enter to B.
            if (!Same(over, _hover))
            {
                if (Alive(_hover)) SendMouse(_hover!, b => b.OnMouseExit());
                _hover = over;
                if (over is not null) SendMouse(over, b => b.OnMouseEnter());
            }
        }
    }

    private static bool Alive(Collider? c) => c is not null && c.IsAlive;
    private static bool Same(Collider? a, Collider? b) => ReferenceEquals(a, b);

    private Collider? PointerTarget(InputState input)
    {
        // The UI's event system runs earlier in this phase, so it knows what is under the mouse now.
        if (!input.MousePresent || input.IsPointerOverUi) return null;
        var cam = RenderSystem.Of(_ctx).MainCamera;
        if (cam is null || !cam.IsActiveAndEnabled) return null;
        var ray = cam.ScreenPointToRay(new Vector3(input.MousePosition, 0));
        var mask = cam.CullingMask & LayerMask.DefaultRaycastLayers;
        // The ray is as long as the gap between the clip planes, or unlimited when that is not
        // positive.
        var far = cam.FarClipPlane - cam.NearClipPlane;
        return Raycast(ray.Origin, ray.Direction, far > 0 ? far : float.PositiveInfinity, mask, QueryTriggerInteraction.UseGlobal, out var hit)
            ? hit.Collider : null;
    }
}
