/*
 * Turns the raw state of an input backend into per-frame answers: held keys, press and release
 * edges, smoothed axes and touch phases. InputState.BeginFrame keeps the last frame's state, polls
 * the backend, then derives axes and touches; queries afterwards only compare the two snapshots.
 * The static Input class forwards to the state of the current engine context, and KeyNames
 * translates the key names its string overloads accept.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The runs of letters, digits, keypad digits, function keys and mouse buttons must stay
/// consecutive, because KeyNames and InputState reach them by adding an offset to the first member.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300, CapsLock, ScrollLock, RightShift, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
    public float DeltaTime;
}

/// <summary>Input of the current frame: edges of keys and buttons, axes, touches.</summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private readonly HashSet<KeyCode> _held = new(), _prevHeld = new();
    private readonly bool[] _mouse = new bool[7], _prevMouse = new bool[7];
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Last reported position by finger id, the base for the next frame's movement delta.
    /// </summary>
    private readonly Dictionary<int, Vector2> _prevTouchPos = new();
    private readonly List<(int id, Vector2 pos)> _touchScratch = new();
    /// <summary>
    /// Unfinished touches of the last frame. UpdateTouches removes those still present, so the
    /// remainder are the fingers that were lifted.
    /// </summary>
    private readonly Dictionary<int, Touch> _previousTouches = new();
    private Vector2 _prevMousePos;
    /// <summary>
    /// The first frame has no earlier mouse position. Without this flag a pointer starting at
    /// (640,360) would report that whole distance as movement.
    /// </summary>
    private bool _first = true;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent => _raw.MousePresent;
    public string InputString { get; private set; } = "";
    public int ScreenWidth => _raw.ScreenWidth;
    public int ScreenHeight => _raw.ScreenHeight;
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>When true the mouse reports as touch 0, as on a phone.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;
    /// <summary>Replaces the default answer of <see cref="IsPointerOverUi"/> (the UI event system's) when set.</summary>
    public Func<bool>? PointerOverUiProbe { get; set; }

    /// <summary>Whether the mouse is over a UI graphic that takes pointer events.</summary>
    public bool IsPointerOverUi =>
        PointerOverUiProbe?.Invoke()
        ?? (EngineContext.HasCurrent && EngineContext.Current.TryService<EventSystem>() is { Enabled: true } ui && ui.IsPointerOverGameObject());
    /// <summary>Sensitivity of "Mouse X"/"Mouse Y" per pixel.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>
    /// Has to run once per frame, before game code asks for input. A second call would overwrite
    /// the previous snapshot and wipe out the press and release edges. Axes and touches come last
    /// because they read the keys, buttons and mouse delta set here.
    /// </summary>
    internal void BeginFrame(IInputBackend backend)
    {
        // Copies by struct enumerators: a frame of input allocates nothing.
        _prevHeld.Clear(); foreach (var k in _held) _prevHeld.Add(k);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        _prevMousePos = MousePosition;
        _raw.ClearFrameEvents();
        backend.Poll(_raw);
        _held.Clear(); foreach (var k in _raw.KeysHeld) _held.Add(k);
        Array.Copy(_raw.MouseButtons, _mouse, _mouse.Length);
        // Buttons also count as keys Mouse0 to Mouse6, which lets GetKey and named buttons such as
        // "Fire1" work from the one held set. This must follow the refill above, which clears the
        // set.
        for (int i = 0; i < _mouse.Length; i++) if (_mouse[i]) _held.Add(KeyCode.Mouse0 + i);
        MousePosition = _raw.MousePosition;
        MouseDelta = _first ? Vector2.Zero : MousePosition - _prevMousePos;
        _first = false;
        MouseScrollDelta = _raw.MouseWheel;
        InputString = _raw.TypedChars.Count == 0 ? "" : new string(_raw.TypedChars.ToArray());
        UpdateAxes();
        UpdateTouches();
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    /// <summary>
    /// True only on the frame where the key changes from up to held; GetKeyUp is the mirror image.
    /// </summary>
    public bool GetKeyDown(KeyCode k) => _held.Contains(k) && !_prevHeld.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_held.Contains(k) && _prevHeld.Contains(k);
    public bool AnyKey => _held.Count > 0;
    /// <summary>
    /// Reports a newly pressed key even while others are held. Mouse buttons count too, as they are
    /// in the held set.
    /// </summary>
    public bool AnyKeyDown => _held.Any(k => !_prevHeld.Contains(k));

    /// <summary>
    /// Button numbers outside 0 to 6 answer false instead of throwing.
    /// </summary>
    public bool GetMouseButton(int b) => b is >= 0 and < 7 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 7 && _mouse[b] && !_prevMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 7 && !_mouse[b] && _prevMouse[b];

    /// <summary>
    /// Axis values first appear in BeginFrame, so before the first frame even a known name throws
    /// here.
    /// </summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : throw new ArgumentException($"Input Axis {name} is not setup.");
    /// <summary>
    /// Opposite keys cancel out: D and A together give 0. Names other than the two directions
    /// return the same value as GetAxis.
    /// </summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Raw(KeyCode.D, KeyCode.RightArrow) - Raw(KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Raw(KeyCode.W, KeyCode.UpArrow) - Raw(KeyCode.S, KeyCode.DownArrow),
        _ => GetAxis(name),
    };

    /// <summary>
    /// Either key gives 1; holding both does not add up to 2.
    /// </summary>
    private float Raw(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>Keys of the named buttons; the axes count as buttons through their keys as well.</summary>
    private static readonly Dictionary<string, KeyCode[]> s_buttons = new()
    {
        ["Fire1"] = [KeyCode.LeftControl, KeyCode.Mouse0],
        ["Fire2"] = [KeyCode.LeftAlt, KeyCode.Mouse1],
        ["Fire3"] = [KeyCode.LeftShift, KeyCode.Mouse2],
        ["Jump"] = [KeyCode.Space],
        ["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter],
        ["Cancel"] = [KeyCode.Escape],
        ["Horizontal"] = [KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow],
        ["Vertical"] = [KeyCode.W, KeyCode.S, KeyCode.UpArrow, KeyCode.DownArrow],
    };

    private static KeyCode[] ButtonKeys(string name) =>
        s_buttons.TryGetValue(name, out var keys) ? keys : throw new ArgumentException($"Input Button {name} is not setup.");

    public bool GetButton(string name) => ButtonKeys(name).Any(_held.Contains);
    /// <summary>
    /// The keys of a button act as one. With left control already held, clicking the mouse does not
    /// fire "Fire1" again, and GetButtonUp waits until the last of its keys is released.
    /// </summary>
    public bool GetButtonDown(string name) { var k = ButtonKeys(name); return k.Any(_held.Contains) && !k.Any(_prevHeld.Contains); }
    public bool GetButtonUp(string name) { var k = ButtonKeys(name); return !k.Any(_held.Contains) && k.Any(_prevHeld.Contains); }

    private void UpdateAxes()
    {
        const float gravity = 3f, sensitivity = 3f;
        // Uses unscaled time, so the axes still respond when the time scale is 0. Without a
        // context it assumes a frame of 1/60 s.
        var dt = EngineContext.HasCurrent ? EngineContext.Current.Clock.UnscaledDeltaTime : 1f / 60;
        Smooth("Horizontal", GetAxisRaw("Horizontal"), dt, sensitivity, gravity);
        Smooth("Vertical", GetAxisRaw("Vertical"), dt, sensitivity, gravity);
        // Mouse movement is already an amount per frame, so it is not multiplied by the frame
        // time. At the default scale, 20 pixels give 2.
        _axes["Mouse X"] = MouseDelta.X * MouseAxisScale;
        _axes["Mouse Y"] = MouseDelta.Y * MouseAxisScale;
        _axes["Mouse ScrollWheel"] = MouseScrollDelta.Y * 0.1f;
        _axes["Jump"] = GetKey(KeyCode.Space) ? 1f : 0f;
        _axes["Fire1"] = GetKey(KeyCode.LeftControl) || GetMouseButton(0) ? 1f : 0f;
    }

    private void Smooth(string name, float target, float dt, float sens, float grav)
    {
        var cur = _axes.GetValueOrDefault(name);
        // On reversal the old value is dropped. Going from -1 to a target of 1 with a 0.02 s frame
        // yields 0.06, not -0.94.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0; // snap on reversal
        var rate = target == 0 ? grav : sens;
        // Moves by at most rate times dt: 3 × 1/60 = 0.05 per frame, so a held key takes about 20
        // frames to reach 1.
        _axes[name] = Mathf.MoveTowards(cur, target, rate * dt);
    }

    /// <summary>
    /// Matches this frame's contacts to the last frame's by finger id. A match moves, rests or
    /// ends, a new id begins, and an id that disappeared ends.
    /// </summary>
    private void UpdateTouches()
    {
        var now = _touchScratch;
        now.Clear();
        now.AddRange(_raw.Touches);
        // Real touches take precedence over the mouse. Testing the previous button state keeps the
        // simulated touch in the list on the release frame, so it can end at the current pointer
        // position.
        if (SimulateTouchWithMouse && now.Count == 0 && (_mouse[0] || _prevMouse[0])) now.Add((0, MousePosition));
        var dt = EngineContext.HasCurrent ? EngineContext.Current.Clock.UnscaledDeltaTime : 0f;
        var previous = _previousTouches;
        previous.Clear();
        // Ended touches are not carried over, so a finger that lands again with the same id starts
        // a new Began.
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) previous[t.FingerId] = t;
        _touches.Clear();
        foreach (var (id, pos) in now)
        {
            // A mouse-simulated touch ends on the frame the button is released.
            var ended = SimulateTouchWithMouse && _raw.Touches.Count == 0 && id == 0 && !_mouse[0];
            if (previous.TryGetValue(id, out var old))
            {
                // The fallback to the current position gives a zero delta when no earlier one is
                // stored.
                var delta = pos - _prevTouchPos.GetValueOrDefault(id, pos);
                _touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = delta, DeltaTime = dt, TapCount = 1,
                    Phase = ended ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
                // Taken out so that the loop below does not report it as lifted.
                previous.Remove(id);
            }
            else if (!ended)
                _touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1, DeltaTime = dt });
            // The Began branch never reads this entry, so a position left by a finished mouse
            // touch cannot affect the next touch's delta.
            _prevTouchPos[id] = pos;
        }
        // The backend no longer lists a lifted finger, so its last touch is repeated once as Ended
        // at the last known position with no movement.
        foreach (var gone in previous.Values)
        {
            _touches.Add(gone with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
            _prevTouchPos.Remove(gone.FingerId);
        }
    }
}

/// <summary>Input of the current context, in the shape the game code expects.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every call, so making another context current switches the input that all
    /// members below report.
    /// </summary>
    private static InputState S => EngineContext.Current.Input;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    /// <summary>
    /// The string overloads throw for a name that KeyNames does not know.
    /// </summary>
    public static bool GetKey(string name) => S.GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => S.GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => S.GetKeyUp(KeyNames.Parse(name));
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0);
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static int TouchCount => S.Touches.Count;
    /// <summary>
    /// Takes a position in the touch list, below TouchCount, not a finger id.
    /// </summary>
    public static Touch GetTouch(int i) => S.Touches[i];
    /// <summary>
    /// Builds a new array on every read; TouchCount with GetTouch avoids that.
    /// </summary>
    public static Touch[] Touches => S.Touches.ToArray();
    public static string InputString => S.InputString;
    /// <summary>Whether the pointer is over a UI element that takes clicks.</summary>
    public static bool IsPointerOverUi => S.IsPointerOverUi;
    public static bool MultiTouchEnabled { get; set; } = true;
}

/// <summary>Key names as written in the game code ("space", "a", "left shift", "up").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> s_names = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        // Ignoring case lets "Space" and "space" share one entry.
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) d[((char)('a' + (k - KeyCode.A))).ToString()] = k;
        // A plain digit means the top row and a bracketed one the keypad: "5" is Alpha5, "[5]" is
        // Keypad5.
        for (int i = 0; i <= 9; i++) { d[i.ToString()] = KeyCode.Alpha0 + i; d[$"[{i}]"] = KeyCode.Keypad0 + i; }
        for (int i = 1; i <= 12; i++) d[$"f{i}"] = KeyCode.F1 + i - 1;
        (string, KeyCode)[] named =
        [
            ("space", KeyCode.Space), ("return", KeyCode.Return), ("enter", KeyCode.KeypadEnter), ("escape", KeyCode.Escape),
            ("tab", KeyCode.Tab), ("backspace", KeyCode.Backspace), ("delete", KeyCode.Delete), ("up", KeyCode.UpArrow),
            ("down", KeyCode.DownArrow), ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow),
            ("left shift", KeyCode.LeftShift), ("right shift", KeyCode.RightShift), ("left ctrl", KeyCode.LeftControl),
            ("right ctrl", KeyCode.RightControl), ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt),
            ("home", KeyCode.Home), ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown),
            ("insert", KeyCode.Insert), ("-", KeyCode.Minus), ("=", KeyCode.Equals), (",", KeyCode.Comma), (".", KeyCode.Period),
            ("/", KeyCode.Slash), (";", KeyCode.Semicolon), ("'", KeyCode.Quote), ("[", KeyCode.LeftBracket),
            ("]", KeyCode.RightBracket), ("\\", KeyCode.Backslash), ("`", KeyCode.BackQuote), ("caps lock", KeyCode.CapsLock),
            ("mouse 0", KeyCode.Mouse0), ("mouse 1", KeyCode.Mouse1), ("mouse 2", KeyCode.Mouse2),
        ];
        foreach (var (n, k) in named) d[n] = k;
        // Adds the enum spellings as well, such as "LeftShift" beside "left shift". TryAdd leaves
        // names that are already mapped untouched.
        foreach (var k in Enum.GetValues<KeyCode>()) d.TryAdd(k.ToString(), k);
        return d;
    }

    /// <summary>
    /// Throws for an unknown name instead of returning None, so a misspelt key does not pass as one
    /// that is never pressed.
    /// </summary>
    public static KeyCode Parse(string name) =>
        s_names.TryGetValue(name, out var k) ? k : throw new ArgumentException($"Input Key named: {name} is unknown");
}
