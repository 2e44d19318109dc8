/*
 * Starts and ends a zither session for the local avatar. OpenPlayMusic hangs the note bank under
 * the avatar, loads the panel, places the instrument model and switches the playing animation on.
 * ShutDownPlayMusic, called by the panel's close button, removes the model and the bank and ends
 * the pose; the button takes the panel away itself. In between, qinModel and audioBank hold the
 * two networked objects. The bank has to exist and carry its name before the panel's keys start,
 * because a key looks up its AudioSource there once.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>Opens and closes the zither: the networked instrument and note bank at the player, the keyboard panel,
/// and the avatar's playing pose.</summary>
public sealed class PlayMusicManager : Singleton<PlayMusicManager>
{
    public const string BankName = "Musical_Instrument_Prefab_AudioSource";
    public const string ModelName = "PlayMusic_Prefab_Guzheng_Model";
    public const string PanelAddress = "PlayMusic_Prefab_Panel_UI.prefab";
    public const string PanelName = "PlayMusic_Prefab_Panel_UI";
    public const string PlayingFlag = "IsPlayMusic";
    // The avatars are built in metres: a human stands with its capsule centre at 0.9 and sits at 138/70 of that.
    public static readonly Vector3 PlayingCentre = new(0, 1.774f, 0);
    public static readonly Vector3 StandingCentre = new(0, 0.9f, 0);
    private static readonly Vector3 s_humanModelPosition = new(-0.13f, 0.792f, 0.256f);
    private static readonly Vector3 s_waterModelPosition = new(0, 0, 0.9f);

    public GameObject? qinModel;
    public GameObject? audioBank;

    public void OpenPlayMusic()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        GavKeshTool.Instance.SwitchFixationAllUI(false);
        audioBank = MirelEventTool.Instance.CreatePhotonPrefab(BankName, avatar.Transform.Position, avatar.Transform);
        // PlayMusic.Start finds the bank under the avatar by exactly this name; under another name
        // the keys would stay silent.
        if (audioBank is not null) audioBank.Name = BankName;
        if (AssetsManage.Instance.LoadAsset<GameObject>(PanelAddress) is { } panel) UIManage.form.LoadUI(panel);
        InstantiateQingAndSwitchPlayerTransform();
        avatar.GetComponent<PlayerPhotonManager>()?.PlayAnimator(PlayingFlag, true);
    }

    public void InstantiateQingAndSwitchPlayerTransform()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        if (ControlManage.instance?.characterMovement?.leftJoystickBuoy is { } stick) stick.moveAngle = -180;
        // The same split as `> 9` in ShutDownPlayMusic; if only one of them changed, a raised
        // capsule might not be lowered on closing.
        var human = Player.castingRole >= 10;
        if (human) MoveCentre(avatar, PlayingCentre, 1.5f);
        qinModel = MirelEventTool.Instance.CreatePhotonPrefab(ModelName, avatar.Transform.Position, avatar.Transform);
        // A capsule move started above goes on even without a model; ShutDownPlayMusic brings the
        // centre back.
        if (qinModel is null) return;
        var t = qinModel.Transform;
        t.Rotation = avatar.Transform.Rotation;
        if (!human)
        {
            t.Rotate(new Vector3(0, 180, 0));
            t.LocalPosition = s_waterModelPosition;
            // Moves along the avatar's axes, not the model's: at scale 1 the model ends 0.9 - 0.5
            // = 0.4 ahead. Along its own axes, turned half round, it would end at 1.4.
            t.Translate(new Vector3(0, 0, -0.5f), avatar.Transform);
        }
        else
        {
            t.Rotate(new Vector3(0, 180, 0));
            t.LocalPosition = s_humanModelPosition;
        }
    }

    public void ShutDownPlayMusic()
    {
        GavKeshTool.Instance.SwitchFixationAllUI(true);
        var avatar = PlayerPhotonManager.LocalPlayerInstance;
        if (avatar is { IsAlive: true }) avatar.GetComponent<PlayerPhotonManager>()?.PlayAnimator(PlayingFlag, false);
        if (qinModel is { IsAlive: true }) PhotonConnect.DestoryPhotonPrefab(qinModel);
        if (audioBank is { IsAlive: true }) PhotonConnect.DestoryPhotonPrefab(audioBank);
        // Cleared so that a second call finds nothing to destroy.
        qinModel = null;
        audioBank = null;
        if (Player.castingRole > 9 && avatar is { IsAlive: true }) MoveCentre(avatar, StandingCentre, 0.5f);
    }

    private static void MoveCentre(GameObject avatar, Vector3 to, float seconds)
    {
        if (avatar.GetComponent<CapsuleCollider>() is not { } capsule) return;
        Tweens.To(() => capsule.Center, v => capsule.Center = v, to, seconds).SetTarget(avatar.Transform);
    }

    /// <summary>The sender's user id as the music event carries it; 0 for a visitor or an id that is not a number.</summary>
    internal static int SenderId() =>
        int.TryParse(GMEVoice.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
