/*
 * Holds the battle panel's widgets and switches them between states: HideUI turns the three
 * buttons off, while close restores the pre-match view, with join and exit showing and the timer,
 * kill counter and throw button hidden.
 */
using Tarn.Engine;

/// <summary>The heads-up panel of the island bomb battle.</summary>
public sealed class IslandControlPanel : MonoBehaviour
{
    public const float BattleSeconds = 300;

    public static IslandControlPanel? Instance;

    public GameObject? throwBombButton;
    public GameObject? joinButton;
    public GameObject? exitButton;
    public GameObject? endTime;
    public GameObject? killCount;
    public Text? killCountText;
    public float clock = BattleSeconds;

    protected override void Awake()
    {
        // A live panel keeps the slot, so a second one does not replace it; a destroyed one is
        // replaced.
        if (!Alive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Hides the throw-bomb, join and exit buttons.</summary>
    public void HideUI()
    {
        throwBombButton?.SetActive(false);
        joinButton?.SetActive(false);
        exitButton?.SetActive(false);
    }

    /// <summary>Back to the battle HUD before a match.</summary>
    public void close()
    {
        // Without these resets the last match's clock and kill count would carry over.
        clock = BattleSeconds;
        if (killCountText is not null) killCountText.Value = "0";
        joinButton?.SetActive(true);
        exitButton?.SetActive(true);
        endTime?.SetActive(false);
        killCount?.SetActive(false);
        throwBombButton?.SetActive(false);
    }
}
