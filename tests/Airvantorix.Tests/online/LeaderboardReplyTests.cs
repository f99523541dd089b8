using Airvantorix.Online;
using Airvantorix.Tests.Menu;

namespace Airvantorix.Tests.Online;

/// <summary>What each reply may change in the store, read without a network.</summary>
[Collection("headless runs")]
public sealed class LeaderboardReplyTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_gold_reply_adds_the_credit_and_only_the_increase_of_the_purchase_coins()
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0));
        var client = rig.Client();
        const string reply = """{"0":{"gold":"250","purchcoins":"1000","ban":"0"}}""";
        client.ApplyGold(reply);
        Assert.Equal(1250, rig.Setting.Gold);
        Assert.Equal(1000, rig.Setting.PurchCoins);
        client.ApplyGold(reply);                     // the same reply again: the credit, not the coins again
        Assert.Equal(1500, rig.Setting.Gold);
    }
}
