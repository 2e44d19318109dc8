/*
 * Plays six timed expressions on an avatar and runs the form whose buttons start them. A button in
 * FaceUI finds the local avatar's FacePanel and calls one of its start methods, which sets
 * currentFace and an animator flag; FacePanel.Update then advances the expression until Duration
 * and returns it to rest. For water roles each frame also goes through PlayerFace, which moves the
 * texture window on the face object's second material. FacePanel reaches back to the open form to
 * lock and free the buttons, so the button order, ButtonOf and the Faces table must agree.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Vosk;

namespace TarnSDK;

/// <summary>
/// Update casts a Faces index straight to this type and Start casts back, so the values must stay 0
/// to 6 without gaps.
/// </summary>
public enum FaceType
{
    Null = 0,
    masticationFace = 1,
    joyfulFace = 2,
    blinkFace = 3,
    cryFace = 4,
    sleepFace = 5,
    sulkyFace = 6,
}

/// <summary>
/// The expressions of one avatar model, two seconds each. Human roles play them through the animator's flags;
/// water roles also run the expression's row of the 5×5 face atlas on their face mesh. Copies of other players'
/// avatars follow the clip their animator plays.
/// </summary>
public sealed class FacePanel : MonoBehaviour
{
    public const string FacePanelForm = "FacePanel";
    public const string FaceObjectName = "Sphere004";
    public const string FaceBundle = "textures2d";
    public const float Duration = 2f;
    public const int FramesPerSecond = 8;

    /// <summary>Flag, clip, texture and atlas row of each face; the index is the <see cref="FaceType"/> value.</summary>
    public static readonly (string flag, string clip, int texture, int row)[] Faces =
    [
        ("", "", 1, 0),
        ("IsMastication", "Mastication", 0, 0),
        ("IsJoyful", "Joyful", 0, 1),
        ("IsBlink", "Blink", 0, 2),
        ("IsCry", "Cry", 0, 3),
        ("IsSleep", "Sleep", 0, 4),
        ("IsSulky", "Sulky", 1, 1),
    ];

    /// <summary>The face panel's button of each face.</summary>
    public static readonly IReadOnlyDictionary<FaceType, int> ButtonOf = new Dictionary<FaceType, int>
    {
        [FaceType.joyfulFace] = 0, [FaceType.blinkFace] = 1, [FaceType.cryFace] = 2,
        [FaceType.masticationFace] = 3, [FaceType.sleepFace] = 4, [FaceType.sulkyFace] = 5,
    };

    /// <summary>The latest made.</summary>
    public static FacePanel? _instance;

    /// <summary>
    /// Seconds the running expression has played, summed from frame times; PlayFrame sets it back
    /// to 0 at Duration.
    /// </summary>
    public float time;
    /// <summary>
    /// The expression asked for. Update compares it with appliedFace, so writing this field alone
    /// is enough to start or stop one.
    /// </summary>
    public FaceType currentFace;
    /// <summary>
    /// The last value of currentFace that Update acted on; a difference between the two means a
    /// change is still to be carried out.
    /// </summary>
    public FaceType appliedFace;
    public bool isHumanRole;
    /// <summary>
    /// Must not exceed the length of faceTextures, since Awake fills that array by this count.
    /// </summary>
    public int faceTextureCount = 2;
    public Texture?[] faceTextures = new Texture?[2];
    public GameObject? faceObject;
    public Animator? animator;
    public PlayerFace playerFace = new();

    private PlayerPhotonManager? _net;

    /// <summary>
    /// The static reference would otherwise outlive the model it points to.
    /// </summary>
    internal static void ResetState() => _instance = null;

    /// <summary>
    /// Settles the role kind first, because only water roles need the face mesh and the textures
    /// WaterFace1 and WaterFace2. A human role keeps faceObject null, and the texture steps are
    /// skipped for it.
    /// </summary>
    protected override void Awake()
    {
        _instance = this;
        isHumanRole = IsHumanModel(GameObject.Name);
        animator = GetComponent<Animator>();
        _net = GetComponent<PlayerPhotonManager>();
        if (!isHumanRole)
        {
            FindFace();
            var loader = AssetBundleSDK.Instance.updataManage;
            for (int i = 0; i < faceTextureCount; i++)
                faceTextures[i] = SafeLoad(loader, "WaterFace" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The face object of a water role (children may not count as active yet while the model wakes).</summary>
    private void FindFace()
    {
        faceObject = GameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.GameObject.Name == FaceObjectName)?.GameObject;
        // The face texture is the second surface: a one-surface face mesh draws it over the first.
        if (faceObject?.GetComponent<MeshFilter>() is { Mesh: { SubMeshCount: 1 } one } filter)
        {
            // The clone gets the triangles of surface 0 again as surface 1, which gives
            // PlayerFace.MaterialSlot something to draw on. Working on a clone leaves the mesh
            // asset shared by other models unchanged.
            var two = (Mesh)one.CloneAsset();
            two.SetTriangles(one.GetTriangles(0), 1);
            filter.Mesh = two;
        }
    }

    /// <summary>Role models are named by their role number ("Role_Prefab_10"); dressed models by body kind.</summary>
    public static bool IsHumanModel(string objectName)
    {
        // Spawned models carry "(Clone)" at the end, which would make the number after the last
        // underscore unreadable.
        var name = objectName.Replace("(Clone)", "", StringComparison.Ordinal);
        if (name.StartsWith("Water", StringComparison.Ordinal)) return false;
        if (name.StartsWith("Woman", StringComparison.Ordinal) || name.StartsWith("Man", StringComparison.Ordinal)) return true;
        // "Role_Prefab_10" yields 10 and is human; "Role_Prefab_9" yields 9 and is not. Without an
        // underscore LastIndexOf gives -1, so the whole name is parsed, and a name that is no
        // number counts as water.
        return int.TryParse(name[(name.LastIndexOf('_') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var role) && role > 9;
    }

    private static Texture? SafeLoad(IAssetBundleLoad loader, string name)
    {
        // A missing or damaged bundle gives null instead of stopping Awake; PlayerFace.Apply then
        // keeps the material's present texture. Other exceptions still pass through.
        try { return loader.LoadAsset(FaceBundle, name, typeof(Texture2D)) as Texture; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// True only for an avatar owned by another player in a connected room. Without a network
    /// component, offline, or with owner 0, the avatar is driven by currentFace like the local one.
    /// </summary>
    private bool IsCopy => _net is not null && !_net.IsMine && ClientSeams.Rooms.IsConnected && _net.OwnerActor != 0;

    protected override void Update()
    {
        if (IsCopy)
        {
            // A copy never reads currentFace: the clip name is matched against the Faces table, so
            // the clip column must equal the animator's clip names exactly. Without an animator
            // the name is empty and matches nothing, since the search starts at 1.
            var clip = animator?.GetCurrentClipName(0) ?? "";
            if (clip == "idle")
            {
                if (!isHumanRole) RestFace();
                return;
            }
            for (int f = 1; f < Faces.Length; f++)
                if (Faces[f].clip == clip)
                {
                    PlayFrame((FaceType)f, copy: true);
                    return;
                }
            // A clip that is neither idle nor an expression leaves the face as it is.
            return;
        }
        // A change takes one Update of its own: it is applied and remembered here, and PlayFrame
        // begins counting time on the next one. After JoyfulFace, for example, currentFace is 2
        // and appliedFace 0, so Start runs a second time with the same effect before both are 2.
        if (currentFace != appliedFace)
        {
            if (currentFace == FaceType.Null)
            {
                if (isHumanRole) ClearFlags();
                else RestFace();
            }
            else Start(currentFace);
            appliedFace = currentFace;
            return;
        }
        // At rest the flags, and for water roles the texture too, are written again on each
        // Update, so a flag set from elsewhere does not last.
        if (currentFace == FaceType.Null)
        {
            if (isHumanRole) ClearFlags();
            else { RestFace(); ResetFace(); }
            return;
        }
        PlayFrame(currentFace, copy: false);
    }

    /// <summary>
    /// Needs a real expression: ButtonOf has no entry for Null and the lookup would throw with the
    /// form open. Locking all buttons but this one keeps a second expression from being started
    /// over the first. The time already played is not reset.
    /// </summary>
    private void Start(FaceType face)
    {
        currentFace = face;
        if (FaceUI.Open() is { } ui) ui.HidBtn(ButtonOf[face]);
        animator?.SetBool(Faces[(int)face].flag, true);
    }

    public void JoyfulFace() => Start(FaceType.joyfulFace);
    public void BlinkFace() => Start(FaceType.blinkFace);
    public void CryFace() => Start(FaceType.cryFace);
    public void MasticationFace() => Start(FaceType.masticationFace);
    public void SleepFace() => Start(FaceType.sleepFace);
    public void SulkyFace() => Start(FaceType.sulkyFace);

    /// <summary>One frame of an expression; at two seconds the rest face returns and the buttons are free again.</summary>
    private void PlayFrame(FaceType face, bool copy)
    {
        var (flag, _, texture, row) = Faces[(int)face];
        // For a copy whose clip runs longer than Duration the count simply starts over, as Update
        // calls this again while the clip plays.
        time += Time.DeltaTime;
        // The atlas column follows the game clock, not the expression's own time, so an expression
        // may begin at any column of its row.
        if (!isHumanRole && faceObject is not null) playerFace.SwitchFace(faceObject, FramesPerSecond, row, faceTextures[texture], Time.GameTime);
        if (time < Duration) return;
        // Copies must not free the buttons, since the form belongs to the local player's
        // expression.
        if (!copy && FaceUI.Open() is { } ui) ui.HidBtn(true, true, true, true, true, true);
        if (isHumanRole) ClearFlags();
        else
        {
            RestFace();
            animator?.SetBool(flag, false);
        }
        // Setting Null here differs from appliedFace, so the next Update of a local avatar applies
        // the rest state once more.
        time = 0;
        currentFace = FaceType.Null;
    }

    /// <summary>
    /// Rest is the first cell of the second texture, the one entry 0 of Faces names; the sulky row
    /// lies in that same texture.
    /// </summary>
    private void RestFace()
    {
        if (faceObject is not null) playerFace.RestoreFace(faceObject, faceTextures[1]);
    }

    private void ClearFlags()
    {
        if (animator is null) return;
        // Starts at 1 because entry 0 has no flag name.
        for (int f = 1; f < Faces.Length; f++) animator.SetBool(Faces[f].flag, false);
    }

    /// <summary>
    /// Leaves appliedFace alone, so the next Update still notices the change to Null.
    /// </summary>
    public void ResetFace()
    {
        if (!isHumanRole) RestFace();
        currentFace = FaceType.Null;
        ClearFlags();
    }

    /// <summary>
    /// Unlike ResetFace it does not touch the texture; a water face changes back only when Update
    /// next runs.
    /// </summary>
    public void ResetPersonFace()
    {
        currentFace = FaceType.Null;
        ClearFlags();
    }

    /// <summary>Ends the playing expression when the face panel is open.</summary>
    public void ClosePanel()
    {
        if (FaceUI.Open() is null) return;
        if (isHumanRole) ClearFlags();
        else
        {
            ResetFace();
            RestFace();
        }
        time = 0;
    }

    /// <summary>
    /// A disabled model gets no Update that could finish the expression, so the flags and the face
    /// are put back at once.
    /// </summary>
    protected override void OnDisable() => ResetFace();
}

/// <summary>Moves a water role's face texture over the face atlas.</summary>
public sealed class PlayerFace
{
    public const int Columns = 5;
    public const int Rows = 5;
    /// <summary>
    /// One cell's share of the texture, 1 / Columns; it changes together with Columns and Rows.
    /// </summary>
    public const float Step = 0.2f;
    /// <summary>
    /// Index of the second material, the surface FindFace adds when the mesh has only one.
    /// </summary>
    public const int MaterialSlot = 1;

    /// <summary>The atlas frame of <paramref name="seconds"/> at <paramref name="fps"/> in <paramref name="row"/>.</summary>
    public static Vector2 Offset(float seconds, int fps, int row)
    {
        var frame = (int)MathF.Floor(seconds * fps);
        // At 1 second and 8 frames a second the frame is 8 and the column 3; in row 2 the offset
        // is (0.6, -0.4). Five columns at that rate repeat every 0.625 seconds.
        var column = frame % (Columns * Rows) % Columns;
        return new Vector2(column * Step, row * -Step);
    }

    public void SwitchFace(GameObject face, int fps, int row, Texture? texture, float seconds) =>
        Apply(face, texture, Offset(seconds, fps, row));

    public void SwitchFace(GameObject face, int fps, int row, Texture? texture) => SwitchFace(face, fps, row, texture, Time.GameTime);

    public void RestoreFace(GameObject face, Texture? texture) => Apply(face, texture, Vector2.Zero);

    public void PersonAnimation() { }

    /// <summary>
    /// Does nothing without a renderer or a second material. A null texture keeps the present
    /// texture and colour, and only the window moves.
    /// </summary>
    private static void Apply(GameObject face, Texture? texture, Vector2 offset)
    {
        if (face.GetComponent<MeshRenderer>() is not { } r) return;
        var materials = r.Materials;
        if (materials.Length <= MaterialSlot) return;
        var m = materials[MaterialSlot];
        if (texture is not null)
        {
            m.SetTexture("_BaseMap", texture);
            m.MainTexture = texture;
            m.Color = Color.White;
        }
        m.MainTextureOffset = offset;
        // The scale must equal the step, so that exactly one of the 25 cells shows.
        m.MainTextureScale = new Vector2(Step, Step);
    }
}

/// <summary>The face panel form "FacePanel": six expression buttons, an expressions and an actions page, close.</summary>
public sealed class FaceUI : MonoBehaviour
{
    public GameObject? liftPanel;
    public GameObject? rightPanel;
    public List<Button> faceButtons = [];
    public Button? closeButton;
    public GameObject? faceTabMark;
    public GameObject? actionTabMark;
    public FacePanel? facePanel;

    /// <summary>
    /// Set on the first Update so that listeners are added only once, however often the form is
    /// shown again.
    /// </summary>
    private bool _bound;

    /// <summary>The shown face panel form, or none.</summary>
    public static FaceUI? Open() =>
        UIManage.form.GetUIForms(FacePanel.FacePanelForm) is { IsAlive: true, ActiveInHierarchy: true } go ? go.GetComponent<FaceUI>() : null;

    /// <summary>
    /// Looks the avatar up anew at each press, so a replaced model is found; the result is null
    /// when the model is no longer alive.
    /// </summary>
    private FacePanel? Avatar()
    {
        // The control's role object is the local avatar; before the control binds it, the avatar itself.
        var role = ControlManage.instance?.movementSystemCtr?.RoleObj ?? PlayerPhotonManager.LocalPlayerInstance;
        return facePanel = role is { IsAlive: true } ? role.GetComponent<FacePanel>() : null;
    }

    /// <summary>
    /// Returns to the expressions page at each showing. The toggles change without notice, so
    /// ShowLeftPanel and ShowRightPanel do not run.
    /// </summary>
    protected override void OnEnable()
    {
        if (liftPanel is { } left && left.Transform.ChildCount > 1)
        {
            left.Transform.GetChild(0).GameObject.SetActive(true);
            left.Transform.GetChild(1).GameObject.SetActive(false);
        }
        if (rightPanel is { } right && right.Transform.ChildCount > 1)
        {
            right.Transform.GetChild(1).GetComponent<Toggle>()?.SetIsOnWithoutNotify(false);
            right.Transform.GetChild(0).GetComponent<Toggle>()?.SetIsOnWithoutNotify(true);
        }
    }

    protected override void Update()
    {
        if (_bound) return;
        _bound = true;
        faceButtons.Clear();
        if (liftPanel is { } left && left.Transform.ChildCount > 0)
            foreach (var child in left.Transform.GetChild(0).Children.Take(6))
                if (child.GetComponent<Button>() is { } b) faceButtons.Add(b);
        // Same order as ButtonOf, which is how HidBtn finds the button of a running expression.
        // Take(6) keeps the index inside this array; a child without a Button is skipped and moves
        // the later ones up, so the first six children should all carry one.
        Action[] starts =
        [
            () => Avatar()?.JoyfulFace(), () => Avatar()?.BlinkFace(), () => Avatar()?.CryFace(),
            () => Avatar()?.MasticationFace(), () => Avatar()?.SleepFace(), () => Avatar()?.SulkyFace(),
        ];
        for (int i = 0; i < faceButtons.Count; i++) faceButtons[i].OnClick.AddListener(starts[i]);
        closeButton = Transform.Find("Close")?.GetComponent<Button>();
        closeButton?.OnClick.AddListener(ClosePanelBtn);
        if (rightPanel is { } right && right.Transform.ChildCount > 1)
        {
            faceTabMark = right.Transform.GetChild(0).ChildCount > 0 ? right.Transform.GetChild(0).GetChild(0).GameObject : null;
            actionTabMark = right.Transform.GetChild(1).ChildCount > 0 ? right.Transform.GetChild(1).GetChild(0).GameObject : null;
            right.Transform.GetChild(0).GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => ShowLeftPanel());
            right.Transform.GetChild(1).GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => ShowRightPanel());
        }
        faceTabMark?.SetActive(true);
        actionTabMark?.SetActive(false);
    }

    /// <summary>Only the button of <paramref name="index"/> stays pressable.</summary>
    public void HidBtn(int index) => HidBtn(index == 0, index == 1, index == 2, index == 3, index == 4, index == 5);

    public void HidBtn(bool a, bool b, bool c, bool d, bool e, bool f)
    {
        bool[] flags = [a, b, c, d, e, f];
        // Stops at the shorter of the two, so a form not yet bound is left alone.
        for (int i = 0; i < faceButtons.Count && i < flags.Length; i++) faceButtons[i].Interactable = flags[i];
    }

    public void HidePage(bool a, bool b)
    {
        if (liftPanel is { } left && left.Transform.ChildCount > 1)
        {
            left.Transform.GetChild(0).GameObject.SetActive(a);
            left.Transform.GetChild(1).GameObject.SetActive(b);
        }
        faceTabMark?.SetActive(a);
        actionTabMark?.SetActive(b);
    }

    /// <summary>
    /// Runs when the toggle goes off as well as on; the IsOn test lets only the chosen tab switch
    /// the page.
    /// </summary>
    public void ShowLeftPanel()
    {
        if (rightPanel?.Transform.GetChild(0).GetComponent<Toggle>() is not { IsOn: true }) return;
        HidePage(true, false);
        Debug.Log("表情");
    }

    public void ShowRightPanel()
    {
        if (rightPanel?.Transform.GetChild(1).GetComponent<Toggle>() is not { IsOn: true }) return;
        HidePage(false, true);
        Debug.Log("动作");
    }

    public void ClosePanelBtn()
    {
        // Must come before HideUI: ClosePanel returns at once when the form is no longer open.
        Avatar()?.ClosePanel();
        // ClosePanel does not free the buttons, and PlayFrame cannot reach them once the form is
        // hidden.
        HidBtn(true, true, true, true, true, true);
        UIManage.form.HideUI(FacePanel.FacePanelForm);
        // Brings the main menu and the movement controls back into use; whatever is missing is
        // skipped.
        if (UIManage.form.GetUIForms(MainMenu.PanelName)?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1;
            group.Interactable = true;
        }
        var root = UIManage.coreDate.canvas?.Transform;
        root?.Find("Fixation/PlayerControl/RoleMovement/Left-Rocker")?.GameObject.SetActive(true);
        root?.Find("Fixation/PlayerControl/RoleMovement/Jump")?.GameObject.SetActive(true);
    }
}
