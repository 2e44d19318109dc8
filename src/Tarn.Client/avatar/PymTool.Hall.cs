using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>The conference hall, stage and team-voice operations of the dress tool, and the screenshot key.</summary>
public sealed partial class PymTool
{
    public const string HallTag = "ConferenceTrigger";
    public const string InstantPanel = "Instant_Prefab_UI";
    public const string EditorScene = "SceneEditor";
    /// <summary>Other players' avatars lie on layer 2 ("Ignore Raycast").</summary>
    public const int OtherPlayerMask = 1 << 2;

    private GameObject? _hallTrigger;

    /// <summary>The conference hall volume, found on first read and kept.</summary>
    public GameObject? HallTrigger => _hallTrigger is { IsAlive: true } ? _hallTrigger : _hallTrigger = GameObject.FindWithTag(HallTag);

    /// <summary>A new screenshot taker on every read.</summary>
    public Pym.TakePhoto TakePhoto => new();

    /// <summary>Puts the other players standing in the hall out (2117 with their user ids).</summary>
    public void ClearHall()
    {
        if (HallTrigger is not { } hall) return;
        var t = hall.Transform;
        var ids = new List<int>();
        foreach (var c in Physics.OverlapBox(t.Position, t.LocalScale / 2, t.LocalRotation, OtherPlayerMask))
        {
            if (c.GameObject.Tag != PlayerPhotonManager.OtherPlayerTag) continue;
            var avatar = c.GameObject.GetComponentInParent<PlayerPhotonManager>();
            if (avatar is not null && int.TryParse(avatar.PlayerUserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
        }
        if (ids.Count > 0) PostMessage.OutofTheHall(ids.Count, ids);
    }

    public void OutOfStage() => MoveOut(495, 500, 4731, 4738, 35);

    public void OutOfHall() => MoveOut(495, 500, 4710, 4720, 36);

    /// <summary>Places the avatar at a random spot of the area with its height held for 0.5 s, then frees the height
    /// and keeps the x and z rotations locked.</summary>
    private static void MoveOut(float x0, float x1, float z0, float z1, float y)
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var x = x0 + (float)Random.Shared.NextDouble() * (x1 - x0);
        var z = z0 + (float)Random.Shared.NextDouble() * (z1 - z0);
        var body = avatar.GetComponent<Rigidbody>();
        if (body is not null) body.Constraints = RigidbodyConstraints.FreezePositionY;
        avatar.Transform.LocalPosition = new Vector3(x, y, z);
        MirelEventTool.Instance.DelayCall(0.5f, () =>
        {
            if (body is { IsAlive: true }) body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        });
    }

    /// <summary>Enters the team's voice room, or (without one) leaves team voice with the microphone and speaker off.</summary>
    public void JoinRanksSwitchVoice(string? roomId)
    {
        var events = MirelEventTool.Instance;
        if (!string.IsNullOrEmpty(roomId))
        {
            events.JoinRanksSwitchVoice(roomId, false);
            GMEVoice.JoinVoiceRoom();
            return;
        }
        events.JoinRanksSwitchVoice(null, true);
        PlayerPhotonManager.VoiceDistence = 10;
        ClientSeams.Voice.EnableMic(false);
        ClientSeams.Voice.EnableSpeaker(false);
    }

    public void SetMicState(bool on) => ClientSeams.Voice.EnableMic(on);

    /// <summary>The relay sends what the microphone captures, so sending follows the microphone switch.</summary>
    public void ChangeAudioSendState(bool on) => ClientSeams.Voice.EnableMic(on);

    public void SetVoiceIconActive(bool on)
    {
        if (UIManage.form.GetUIForms(InstantPanel)?.Transform.Find("DisplayButton/Voice") is { } voice) voice.GameObject.SetActive(on);
    }

    protected override void Update()
    {
        // The building editor pans with the middle button.
        if (!Input.GetMouseButtonDown(2) || SceneManager.GetActiveScene().Name == EditorScene) return;
        TakePhoto.DrawPic();
    }
}
