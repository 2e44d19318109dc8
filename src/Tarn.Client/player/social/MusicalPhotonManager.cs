using System.Globalization;
using Tarn.Engine;
using TarnSDK;

/// <summary>The networked sound bank of a player's instrument: plays the notes its owner sends to the room. The
/// bank's first child holds one audio source per note, in note order.</summary>
public sealed class MusicalPhotonManager : MonoBehaviour, IRoomCallbacks
{
    private static MusicalPhotonManager? s_instance;

    /// <summary>The bank that started last.</summary>
    public static MusicalPhotonManager? Instance { get => Alive(s_instance) ? s_instance : null; set => s_instance = value; }

    internal static void ResetState() => s_instance = null;

    public string PlayerUserId = "";
    private bool _started;

    protected override void Start()
    {
        _started = true;
        Instance = this;
        PlayerUserId = ClientSeams.Rooms.Describe(GameObject)?.Owner?.UserId ?? "";
    }

    protected override void OnEnable() => ClientSeams.Rooms.AddCallbackTarget(this);
    protected override void OnDisable() => ClientSeams.Rooms.RemoveCallbackTarget(this);

    public void OnEvent(RoomEventData e)
    {
        if (e.Code != PhotonConnect.MusicVoice || !_started || PlayerUserId.Length == 0) return;
        if (e.Payload is not IReadOnlyDictionary<string, int> map) return;
        if (!map.TryGetValue("userId", out var user) || !map.TryGetValue("thisScale", out var note)) return;
        // The note must come from the bank's owner, as the server stamped the sender, not only as the payload says.
        if (user.ToString(CultureInfo.InvariantCulture) != PlayerUserId || e.SenderUserId != PlayerUserId) return;
        PlayNote(note);
    }

    /// <summary>Plays note <paramref name="note"/> once at pitch 1; an index the bank does not hold is ignored.</summary>
    public void PlayNote(int note)
    {
        if (Transform.ChildCount == 0) return;
        var sources = Transform.GetChild(0).GetComponentsInChildren<AudioSource>(true);
        if (note < 0 || note >= sources.Length) return;
        var source = sources[note];
        source.Pitch = 1f;
        source.Play();
    }
}
