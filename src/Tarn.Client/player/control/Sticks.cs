using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Vosk
{
    /// <summary>Shared press, drag and release of the left sticks; the pointer is compared with the knob's rest place.</summary>
    public abstract class LeftStickBase : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public Vector2 knobRestPosition;
        public Vector2 dir;
        public float dis;
        public float moveAngle;
        public float angle;
        public bool isOnclick;
        public bool isRocker;
        public RectTransform? knobRect;
        public GameObject? directionArrow;
        public float stickRadius;

        private bool _byKeys;
        private bool _taken;

        protected abstract float RadiusSource();

        // Before the first layout pass the rectangle has no size yet; its size delta stands in.
        protected static float HalfWidth(RectTransform? rt) => rt is null ? 0 : (rt.Rect.Width > 0 ? rt.Rect.Width : rt.SizeDelta.X) / 2;

        protected override void Awake() => Take();

        private void Take()
        {
            if (_taken) return;
            _taken = true;
            knobRect = Transform.Parent?.Find("OnclickImage") as RectTransform;
            directionArrow = Transform.Find("Buoy")?.GameObject;
            if (knobRect is not null) knobRestPosition = knobRect.AnchoredPosition;
            stickRadius = RadiusSource();
            dir = Vector2.Zero;
            isOnclick = isRocker = false;
        }

        /// <summary>The pointer relative to the knob's rest place, in the knob parent's units.</summary>
        private Vector2 Offset(PointerEventData e)
        {
            if (knobRect?.Parent is RectTransform parent
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, e.Position, e.PressEventCamera, out var local))
                return local - RestLocal(parent);
            return Vector2.Zero;
        }

        // The rest place in the parent's local frame: where the knob's pivot sits with the rest anchored position.
        private Vector2 RestLocal(RectTransform parent)
        {
            var k = knobRect!;
            var r = parent.Rect;
            var anchor = (k.AnchorMin + k.AnchorMax) * 0.5f;
            return new Vector2(r.X + r.Width * anchor.X, r.Y + r.Height * anchor.Y) + knobRestPosition;
        }

        private void FromOffset(Vector2 offset)
        {
            dis = offset.Length();
            dir = dis > 0 ? offset / dis : Vector2.Zero;
            moveAngle = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        }

        public void OnPointerDown(PointerEventData e)
        {
            Take();
            _byKeys = false;
            isOnclick = isRocker = true;
            directionArrow?.SetActive(true);
            var offset = Offset(e);
            FromOffset(offset);
            // The knob jumps under the finger, even beyond the radius, until the first drag.
            if (knobRect is not null) knobRect.AnchoredPosition = knobRestPosition + offset;
            dis = 0;
        }

        public void OnDrag(PointerEventData e)
        {
            if (_byKeys) return;
            FromOffset(Offset(e));
            Steer();
        }

        private void Steer()
        {
            if (stickRadius <= 0) stickRadius = RadiusSource();
            angle = SignedUpAngle(dir);
            if (directionArrow is not null) directionArrow.Transform.LocalRotation = VectorMath.Euler(0, 0, angle);
            var clamped = dir * Math.Clamp(dis, 0, stickRadius);
            if (knobRect is not null) knobRect.AnchoredPosition = knobRestPosition + clamped;
            Dragged(clamped);
        }

        /// <summary>Degrees from up to <paramref name="d"/>, negative to the right.</summary>
        public static float SignedUpAngle(Vector2 d)
        {
            if (d == Vector2.Zero) return 0;
            float a = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
            return d.X > 0 ? -a : a;
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (_byKeys) return;
            Release();
        }

        private void Release()
        {
            _byKeys = false;
            if (directionArrow is not null)
            {
                directionArrow.SetActive(false);
                directionArrow.Transform.LocalRotation = Quaternion.Identity;
            }
            if (knobRect is not null) knobRect.AnchoredPosition = knobRestPosition;
            dir = Vector2.Zero;
            isOnclick = isRocker = false;
            dis = 0;
            Released();
        }

        /// <summary>The keys steer the stick as a full push would, while no pointer holds it.</summary>
        protected override void Update()
        {
            if (isOnclick && !_byKeys) return;
            var keys = DesktopControls.KeyDirection();
            if (keys != Vector2.Zero)
            {
                if (!_byKeys) directionArrow?.SetActive(true);
                _byKeys = true;
                isOnclick = isRocker = true;
                dir = keys;
                dis = stickRadius;
                moveAngle = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
                Steer();
            }
            else if (_byKeys) Release();
        }

        protected override void OnDisable()
        {
            _byKeys = false;
            dir = Vector2.Zero;
            isOnclick = isRocker = false;
            dis = 0;
            Player.isMove = Player.isJump = Player.isFalling = false;
            Disabled();
        }

        protected abstract void Dragged(Vector2 knobOffset);
        protected abstract void Released();
        protected abstract void Disabled();
    }

    /// <summary>The walking and driving stick; the controllers read <see cref="LeftStickBase.dir"/> or the two values.</summary>
    public sealed class LeftJoystickBuoy : LeftStickBase
    {
        public float horizontalValue;
        public float verticalValue;
        public Vector2 knobOffset;

        protected override float RadiusSource() => HalfWidth(Transform as RectTransform);

        protected override void Dragged(Vector2 offset)
        {
            knobOffset = offset;
            horizontalValue = stickRadius > 0 ? offset.X / stickRadius : 0;
            verticalValue = stickRadius > 0 ? offset.Y / stickRadius : 0;
        }

        protected override void Released() => horizontalValue = verticalValue = 0;
        protected override void Disabled() => horizontalValue = verticalValue = 0;
    }

    /// <summary>Drag area that turns the follow camera of the walking controller.</summary>
    public sealed class RightJoystickBuoy : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public Vector2 lastDragPosition;
        public Vector2 dragDirection;

        public void OnPointerDown(PointerEventData e) => lastDragPosition = e.Position;
        public void OnPointerUp(PointerEventData e) { }

        public void OnDrag(PointerEventData e)
        {
            var walk = ControlManage.instance?.characterMovement;
            CameraDrag.Turn(ref lastDragPosition, ref dragDirection, e.Position, walk?.leftJoystickBuoy?.isOnclick ?? false, walk?.cCameraFollow);
        }
    }

    internal static class CameraDrag
    {
        /// <summary>One drag step: turns the camera unless a second finger rests while the left stick is free.</summary>
        public static void Turn(ref Vector2 last, ref Vector2 direction, Vector2 pointer, bool leftHeld, CCameraFollow? camera)
        {
            if (!(Input.TouchCount == 2 && !leftHeld))
            {
                var delta = pointer - last;
                direction = delta == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(delta);
                float length = delta.Length();
                if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) camera?.Yaw(direction.X * length * Player.YawValue / 30);
                else camera?.Pitch(direction.Y * length / 30 * Player.pitchValue);
            }
            last = pointer;
        }
    }
}

/// <summary>The flying vehicle's stick; it also tells the shared vehicle's animator whether it moves.</summary>
public sealed class LeftJoystick : Vosk.LeftStickBase
{
    protected override float RadiusSource() => HalfWidth(Transform.Parent?.Find("Rocker") as RectTransform);

    private static void SetVehicleMove(bool move)
    {
        if (VehiclePhotonManager.instance is { IsAlive: true } v && v.GetComponent<Animator>() is { } a) a.SetBool("IsMove", move);
    }

    protected override void Dragged(Vector2 knobOffset) => SetVehicleMove(true);
    protected override void Released() => SetVehicleMove(false);
    protected override void Disabled() => SetVehicleMove(false);
}

/// <summary>Drag area that turns the follow camera while riding a flying vehicle.</summary>
public sealed class RightJoystick : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 lastDragPosition;
    public Vector2 dragDirection;

    public void OnPointerDown(PointerEventData e) => lastDragPosition = e.Position;
    public void OnPointerUp(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var stick = Transform.Parent?.GetComponentInChildren<LeftJoystick>();
        Vosk.CameraDrag.Turn(ref lastDragPosition, ref dragDirection, e.Position, stick?.isOnclick ?? false,
            ControlManage.instance?.characterMovement?.cCameraFollow);
    }
}

/// <summary>The jump button: a tap of at most 0.2 s asks for a jump and plays the ring effect.</summary>
public sealed class JumpImageEffect : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public CanvasGroup? validImage;
    public GameObject? invalidImage;
    public float jumpPressTime;
    public bool jumpPressing;
    public float jumpTapLimit = 0.2f;
    public bool isJump;

    protected override void Start() => validImage = Transform.Parent?.Find("JumpValidImage")?.GetComponent<CanvasGroup>();

    public void OnPointerDown(PointerEventData e)
    {
        jumpPressing = true;
        if (validImage is not null)
        {
            validImage.DOKill();
            validImage.Transform.DOKill();
            validImage.Alpha = 0;
            validImage.Transform.LocalScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        if (jumpPressing)
        {
            jumpPressTime += Time.DeltaTime;
            if (jumpPressTime > jumpTapLimit) { jumpPressTime = 0; jumpPressing = false; }
        }
        // The desktop's jump key jumps through the controller's input; the button only shows it.
        if (Input.GetKeyDown(KeyCode.Space) && !Vosk.DesktopControls.IsTyping()) PlayEffect();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (jumpPressing && jumpPressTime <= jumpTapLimit)
        {
            isJump = true;
            PlayEffect();
        }
        jumpPressTime = 0;
        jumpPressing = false;
    }

    private void PlayEffect()
    {
        if (validImage is { IsAlive: true } ring) ButtonRing.Pulse(ring);
    }
}

/// <summary>The ring of a pressed button (jump, flight).</summary>
public static class ButtonRing
{
    /// <summary>Any running pulse stopped, the ring opaque, grown to scale 3 over 0.3 s, then transparent at scale 1.</summary>
    public static void Pulse(CanvasGroup ring)
    {
        ring.DOKill();
        ring.Transform.DOKill();
        ring.Alpha = 1;
        ring.Transform.LocalScale = Vector3.One;
        ring.Transform.DOScale(3f, 0.3f).OnComplete(() =>
        {
            if (!ring.IsAlive) return;
            ring.Alpha = 0;
            ring.Transform.LocalScale = Vector3.One;
        });
    }
}

/// <summary>A control that grows once, the first time it is touched.</summary>
public sealed class PlayerControlEffectUI : MonoBehaviour
{
    public bool isPointDown;
    public Tween? scaleTween;

    protected override void Update()
    {
        if (isPointDown || Transform is not RectTransform rt) return;
        bool touched = Input.TouchCount > 0 && Inside(rt, Input.GetTouch(0).Position)
            || Input.GetMouseButtonDown(0) && Inside(rt, new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        if (!touched) return;
        isPointDown = true;
        scaleTween?.Kill();
        scaleTween = Transform.DOScale(3f, 0.25f);
    }

    /// <summary>Within the element's rectangle, edges included, wherever the canvas's scaler puts it on the screen.</summary>
    public static bool Inside(RectTransform rt, Vector2 p)
    {
        var root = Canvas.RootOf(rt);
        var cam = root is { RenderMode: RenderMode.WorldSpace } ? root.WorldCamera ?? Camera.Main : null;
        return RectTransformUtility.RectangleContainsScreenPoint(rt, p, cam);
    }

    protected override void OnDisable()
    {
        scaleTween?.Kill();
        scaleTween = null;
        Transform.LocalScale = Vector3.One;
    }
}
