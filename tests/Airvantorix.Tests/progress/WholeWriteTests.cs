using Airvantorix.Ads;
using Airvantorix.Engine.Storage;
using Airvantorix.Menu;
using Airvantorix.Online;
using Airvantorix.Progress;
using Airvantorix.Tests.Menu;
using Airvantorix.Tests.Online;

namespace Airvantorix.Tests.Progress;

/// <summary>
/// Values that only make sense together reach "prefs.json" in one write, so a game killed between two of them
/// cannot keep an item without its price, a credit's total without its coins, or an award's step without its coins.
/// </summary>
[Collection("headless runs")]
public sealed class WholeWriteTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    public static TheoryData<string> Operations => ["hangar item", "jet", "gold to score", "award", "gold reply", "rewarded video"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_lands_on_the_disk_in_one_write_holding_all_it_changed(string operation)
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 10_000).Int("LevelNum", 12).Best(600));
        rig.RunSeconds(1.2);   // the advert placements are ready
        var store = rig.Game.Session.Boot.Preferences;
        int writes = store.WriteCount;

        Action act = operation switch
        {
            "hangar item" => () => rig.Scene.FindBehaviour<InAppStore>()!.Buy(InAppStore.Items[5]),
            "jet" => () => { rig.Menu.GetSelectedJetName = "F-16"; rig.Scene.FindBehaviour<InAppStore>()!.purchaseJets(); },
            "gold to score" => () => rig.Setting.ConvertGoldToBestScore(),
            "award" => () => CoinAwards.PayNext(rig.Setting),
            "gold reply" => () => rig.Client().ApplyGold("""{"0":{"gold":"250","purchcoins":"1000","ban":"0"}}"""),
            _ => () => rig.Widget<RewardedAdsButton>("rewarded_btn").ShowRewardedVideo(),
        };
        // Only the operation's own writes count: the selection of a jet is written before it.
        if (operation == "jet") { rig.Menu.GetSelectedJetName = "F-16"; writes = store.WriteCount; }
        act();

        Assert.Equal(writes + 1, store.WriteCount);
        var disk = new JsonPreferenceStore(_data.Folder);
        Assert.Equal(rig.Setting.Gold, disk.GetInt("sc", -1));
        Assert.NotEqual(10_000, rig.Setting.Gold);
        foreach (var key in new[] { "BulletMissilePlus", "UnLockF16", "hss", "WinAwards", "pc", "ReAdds" })
            Assert.Equal(store.GetString(key, "") + store.GetInt(key, -1), disk.GetString(key, "") + disk.GetInt(key, -1));
    }
}
