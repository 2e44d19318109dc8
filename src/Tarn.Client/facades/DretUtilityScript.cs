/*
 * Stores the other player's id and a mail state of 2 in Player, sends message 1001 with that id,
 * then opens the interaction panel.
 */
using TarnSDK;

namespace DRET;

/// <summary>Opens the interaction card of another player.</summary>
public sealed class UtilityScript
{
    public const string InteractionPanel = "CharacterInteraction_Prefab_01";

    public void SpawnCharacter(int userId)
    {
        Player.PersonInfoPanerUserID = userId;
        Player.MailState = 2;
        new PostMessage().SendMessage_OneParameter(1001, userId);
        Vosk.VoskKestTool.Instance.ShowUIPanel(InteractionPanel);
    }
}
