/*
 * Buys things in the hangar and on the jet screen, then checks the gold, the ownership flags and
 * what the widgets show. Each test seeds a stored balance through MenuRig, which starts the menu
 * headless; purchases are made by clicking or by calling InAppStore directly, and RunSeconds moves
 * the game clock for timed effects. The settings are reached through a static instance, so tests
 * in this collection must stay sequential.
 */
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;

namespace Airvantorix.Tests.Menu;

/// <summary>The hangar: gold buys helpers, upgrades and jets, the balance is checked first, what is owned stays owned.</summary>
[Collection("headless runs")]
public sealed class HangarTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    private static InAppStore Store(MenuRig rig) => rig.Scene.FindBehaviour<InAppStore>()!;

    /// <summary>
    /// The upgrade costs 750: a balance of exactly 750 buys it and leaves 0, while 749 is refused
    /// and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(750, true, 0)]
    [InlineData(749, false, 749)]
    public void The_gun_upgrade_is_bought_only_when_the_gold_covers_it(int gold, bool bought, int left)
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", gold));
        rig.Click(MenuNames.HangarButton);
        rig.Click(MenuNames.TabWeapons);
        rig.Click("BuyBullet_btn", settle: 0.1);
        Assert.Equal(bought ? 1 : 0, rig.Setting.BulletMissilePlus);
        Assert.Equal(left, rig.Setting.Gold);
        Assert.Equal("Your Coins : " + left, rig.Widget<TextLabel>(MenuNames.TextScore).Text);
        Assert.Equal(bought ? "" : "Coins not Enough !", rig.Widget<TextLabel>(MenuNames.TextGoldsState).Text);
        // Both sides are negated, so this says that the back button is usable exactly when the
        // purchase went through. A refusal locks it while the message is showing.
        Assert.Equal(!bought, !rig.Widget<Button>(MenuNames.BackButton).Interactable);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void A_jet_bought_with_gold_unlocks_at_once(int gold, bool bought)
    {
        // The F-16 has to be the selected jet, because the buy button acts on the selection; at a
        // price of 1000, a balance of 999 falls one short.
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", gold).Text("GetSelectedJetName", "F-16"));
        rig.Click(MenuNames.StartButton);
        // Enter on the focused missions list moves on to the jet screen, where the buy button is.
        rig.Tap(Engine.Input.Key.Enter);
        rig.Click(MenuNames.BuyJetButton, settle: 0.1);
        Assert.Equal(bought ? 1 : 0, rig.Setting.UnLockF16);
        Assert.Equal(bought ? 0 : 999, rig.Setting.Gold);
        Assert.Equal(!bought, rig.Shown(MenuNames.LockedJetImage));
        Assert.Equal(bought, rig.Widget<Button>(MenuNames.StartGameButton).Interactable);
    }

    [Fact]
    public void The_jets_flown_from_the_start_cannot_be_bought()
    {
        // 9000 would cover the price of a jet, so the refusal cannot be put down to a lack of
        // gold.
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 9000).Text("GetSelectedJetName", "Mig 29"));
        Assert.False(Store(rig).purchaseJets());
        Assert.Equal(9000, rig.Setting.Gold);
    }

    [Fact]
    public void An_owned_helper_says_so_in_green_and_cannot_be_bought_again_after_a_reload()
    {
        // 2500 less the helper's price of 2000 leaves 500. The first rig is disposed before the
        // second opens the same folder, and the second is not seeded, so what it shows comes from
        // the saved store.
        using (var rig = new MenuRig(_data.Folder, s => s.Int("sc", 2500)))
        {
            rig.Click(MenuNames.HangarButton);
            rig.Click(MenuNames.TabEs);
            rig.Click("BuyFriendsAirPlane_btn", settle: 0.1);
            Assert.Equal(1, rig.Setting.FriendAir);
            Assert.Equal(500, rig.Setting.Gold);
        }
        using var again = new MenuRig(_data.Folder);
        var button = again.Widget<Button>("BuyFriendsAirPlane_btn");
        Assert.False(button.Interactable);
        // The second rig never opens the hangar, so the label has to be looked up among inactive
        // objects.
        var label = button.Object.GetBehaviourInChildren<TextLabel>(includeInactive: true)!;
        Assert.Equal(">> Helper Jet Added", label.Text);
        Assert.Equal(InAppStore.OwnedColour, label.Color);
        Assert.Equal(500, again.Setting.Gold);
    }

    [Fact]
    public void Two_quick_failures_drop_the_message_once_and_free_the_back_button_three_seconds_after_each()
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0));
        var store = Store(rig);
        store.BuyRadar();
        Assert.True(store.isChainPlay);
        rig.RunSeconds(1.0);
        store.BuyStealth();
        var back = rig.Widget<Button>(MenuNames.BackButton);
        // Counted from the first failure, the second comes at 1.0 s and this check at about 3.1 s,
        // just past the first one's three seconds. The second one's end at 4.0 s is covered by the
        // check at about 4.1 s, which must find the button still free.
        rig.RunSeconds(2.1);                 // the first run has ended: it frees the button and the sound
        Assert.True(back.Interactable);
        Assert.False(store.isChainPlay);
        rig.RunSeconds(1.0);
        Assert.True(back.Interactable);
        Assert.Equal(0, rig.Setting.Gold);
        Assert.Equal(0, rig.Setting.RadarPlus);
    }

    /// <summary>The gold message drops over the screen the player is on: over no button of it, the hangar's tabs included.</summary>
    [Theory]
    [InlineData("main")]
    [InlineData("hangar")]
    [InlineData("jet")]
    public void The_gold_message_covers_no_button_of_the_screen_it_drops_over(string screen)
    {
        using var rig = new MenuRig(_data.Folder, s => s.Int("sc", 0));
        // "main" needs no case, as the rig already starts on that screen.
        switch (screen)
        {
            case "hangar": rig.Click(MenuNames.HangarButton); break;
            case "jet":
                rig.Click(MenuNames.StartButton);
                rig.Tap(Engine.Input.Key.Enter);
                break;
        }
        Store(rig).BuyRadar();
        // Gives the panel time to drop, so that its anchor is compared where it covers the screen.
        rig.RunSeconds(1.0);
        var message = rig.Scene.FindBehaviour<DropPanel>()!.Anchor;
        var buttons = new List<Button>();
        rig.Scene.FindBehaviours(buttons);
        // Without a button to compare, the overlap check below would pass while testing nothing.
        Assert.NotEmpty(buttons);
        // Two rectangles overlap when each starts before the other ends on both axes. The
        // comparisons are strict, so a button ending at 0.5 where the message begins at 0.5 only
        // touches it and does not count.
        var covered = buttons.Where(b => b.Anchor.X < message.XMax && message.X < b.Anchor.XMax && b.Anchor.Y < message.YMax && message.Y < b.Anchor.YMax)
            .Select(b => b.Object.Name);
        Assert.Empty(covered);
        Assert.Equal("Coins not Enough !", rig.Widget<TextLabel>(MenuNames.TextGoldsState).Text);
    }
}
