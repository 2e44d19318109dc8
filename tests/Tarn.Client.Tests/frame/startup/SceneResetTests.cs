/*
 * Checks what GameSystemInit does on a scene reset: the village opens the interaction list and,
 * for an account, the heads-up panel, while other scene names do nothing. The service is called
 * directly, without the runtime's passes.
 */
using Tarn.Client.Tests.Frame;
using TarnSDK;

namespace Tarn.Client.Tests.Frame.Startup;

[Collection(FrameCollection.Name)]
public sealed class SceneResetTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private int _interactive;

    public SceneResetTests()
    {
        // Swaps the static opener for a counter, so Dispose must put the default back for later
        // tests.
        GameSystemInit.OpenInteractive = () => _interactive++;
        Player.isChecked = false;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_village_reset_opens_the_interaction_list_and_the_heads_up_panel_only_for_an_account(bool guest, bool instant)
    {
        Player.isTourists = guest;
        new GameSystemInit().OnDateRest(GameSystemInit.FreshVillage);
        _world.Host.Step();
        Assert.Equal(1, _interactive);
        // A guest still gets the interaction list; only the panel depends on the account.
        Assert.Equal(instant, UIManage.form.GetUIForms(GameSystemInit.InstantPanel) is not null);
    }

    [Theory]
    [InlineData("Loading")]
    [InlineData("shenhecj")]
    [InlineData(null)]
    public void Other_scenes_change_nothing(string? scene)
    {
        new GameSystemInit().OnDateRest(scene!);
        _world.Host.Step();
        Assert.Equal(0, _interactive);
        Assert.Null(UIManage.form.GetUIForms(GameSystemInit.InstantPanel));
    }

    public void Dispose()
    {
        GameSystemInit.OpenInteractive = GameSystemInit.DefaultInteractive;
        Player.isTourists = false;
        _world.Dispose();
    }
}
