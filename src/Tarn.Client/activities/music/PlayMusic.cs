using Tarn.Engine;
using TarnSDK;

/// <summary>One key of the zither panel: touching it or sliding onto it plays its note and shares it while sharing is on.</summary>
public sealed class PlayMusic : MonoBehaviour, IPointerEnterHandler
{
    public GAV_Enum.MusicalScale thisScale;
    public GameObject? musicalInstrument;
    public AudioSource? audioSource;

    protected override void Start()
    {
        musicalInstrument = PlayerPhotonManager.LocalPlayerInstance?.Transform.Find(PlayMusicManager.BankName)?.GameObject;
        if (musicalInstrument is null || musicalInstrument.Transform.ChildCount == 0) return;
        var notes = musicalInstrument.Transform.GetChild(0);
        var index = (int)thisScale;
        if (index >= 0 && index < notes.ChildCount) audioSource = notes.GetChild(index).GetComponent<AudioSource>();
    }

    public void OnPointerEnter(PointerEventData e) => Touch();

    private void Touch()
    {
        if (audioSource is null) return;
        audioSource.Pitch = 1f;
        if (Musical_InstrumentPanel.IsOpen) RaiseMusicEvent(thisScale);
        audioSource.Play();
    }

    /// <summary>Sends the note to the other players of the room.</summary>
    public static void RaiseMusicEvent(GAV_Enum.MusicalScale scale) =>
        ClientSeams.Rooms.RaiseEvent(PhotonConnect.MusicVoice, new Dictionary<string, int>
        {
            ["userId"] = PlayMusicManager.SenderId(),
            ["thisScale"] = (int)scale,
        });
}
