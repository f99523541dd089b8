using System.Collections;
using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Menu;

/// <summary>A hangar item: its buy button, the store flag it sets, its price and the label once owned.</summary>
public sealed record StoreItem(string Button, string Handler, Func<GameSetting, int> Owned, Action<GameSetting> Grant,
    int Price, string OwnedLabel, string Title, string What);

/// <summary>
/// The hangar: gold buys the helpers (friendly jets, friendly air defence, an extra fuel tank), six upgrades
/// and the locked jets. A purchase checks the balance first, sets the ownership flag (stored with its marker
/// file) and takes the price; short of gold it drops the "Coins not Enough !" message in for 3 s and locks the
/// back button meanwhile. What is bought takes effect from the next mission on. It also owns the coin-award
/// messages of the award ladder and the adverts.
/// </summary>
public sealed class InAppStore : Behaviour
{
    public const string ObjectName = "StoreHandler";
    public const string HelperAdded = ">> Helper Jet Added", DefenceAdded = ">> Air Defence Added", FuelAdded = ">> Fuel Tank Added", UpgradeDone = ">> Upgrade Done";
    public const float MessageSeconds = 3f;
    public const string AnimState = "state";

    public static readonly IReadOnlyList<StoreItem> Items =
    [
        new("BuyFriendsAirPlane_btn", nameof(BuyFriendsAirPlane), s => s.FriendAir, s => s.FriendAir = 1, 2000, HelperAdded,
            "Helper jet", "A friendly fighter flies every mission with you"),
        new("BuyFriendsGround_btn", nameof(BuyFriendsGroundDef), s => s.FriendGround, s => s.FriendGround = 1, 2000, DefenceAdded,
            "Air defence", "Friendly flak guards the air base"),
        new("BuyHelpFuel_btn", nameof(BuyHelpFuel), s => s.HelpFuel, s => s.HelpFuel = 1, 2000, FuelAdded,
            "Fuel tank", "An extra tank: more time in the air"),
        new("BuyHeatMissile_btn", nameof(BuyHeatMisile), s => s.HeatMissilePlus, s => s.HeatMissilePlus = 1, 1000, UpgradeDone,
            "Heat missiles+", "Heat-seekers turn harder and fly further"),
        new("BuyBvrMissile_btn", nameof(BuyBVRMisile), s => s.BVRMissilePlus, s => s.BVRMissilePlus = 1, 1500, UpgradeDone,
            "Radar missiles+", "Radar missiles reach further"),
        new("BuyBullet_btn", nameof(BuyBullet), s => s.BulletMissilePlus, s => s.BulletMissilePlus = 1, 750, UpgradeDone,
            "Gun+", "Harder-hitting rounds"),
        new("BuyRadar_btn", nameof(BuyRadar), s => s.RadarPlus, s => s.RadarPlus = 1, 4000, UpgradeDone,
            "Radar+", "The radar sees further"),
        new("BuyStealth_btn", nameof(BuyStealth), s => s.StealthPlus, s => s.StealthPlus = 1, 4000, UpgradeDone,
            "Stealth", "Enemy radars find you later"),
        new("BuyParazit_btn", nameof(BuyParazit), s => s.ParazitPlus, s => s.ParazitPlus = 1, 4000, UpgradeDone,
            "Jammer", "Shrugs off enemy jamming"),
    ];

    public static readonly Color32 OwnedColour = new(0, 255, 0, 255);

    public Menu? menu;
    public TextLabel? Text_goldsState;
    public TextLabel? Text_Score;
    public AudioClip? buy_fx, chainFall_fx, click1_fx;
    public AnimationController? goldStateAnim;
    public Button? back_btn;
    public string coinsShow = "Coins not Enough !";
    public bool isChainPlay;

    /// <summary>The buy buttons by item, in the order of <see cref="Items"/> (an entry is empty when the scene lacks it).</summary>
    public readonly Button?[] Buttons = new Button?[Items.Count];

    private GameSetting Setting => GameSetting.Instance;

    protected override void OnCreate()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            Buttons[i] = Scene.FindIncludingInactive(item.Button)?.GetBehaviour<Button>();
            if (Buttons[i] is { } b) b.Clicked += () => Buy(item);
        }
    }

    protected override void OnStart()
    {
        menu ??= Scene.FindBehaviour<Menu>();
        buysState();
        ScoreShow();
    }

    public void BuyFriendsAirPlane() => Buy(Items[0]);
    public void BuyFriendsGroundDef() => Buy(Items[1]);
    public void BuyHelpFuel() => Buy(Items[2]);
    public void BuyHeatMisile() => Buy(Items[3]);
    public void BuyBVRMisile() => Buy(Items[4]);
    public void BuyBullet() => Buy(Items[5]);
    public void BuyRadar() => Buy(Items[6]);
    public void BuyStealth() => Buy(Items[7]);
    public void BuyParazit() => Buy(Items[8]);

    /// <summary>Buys an item when the gold covers it; otherwise the not-enough message drops in. Owned items are
    /// guarded by their button, which is no longer interactable.</summary>
    public bool Buy(StoreItem item)
    {
        Click_Fx(click1_fx);
        bool bought = false;
        if (Setting.Gold >= item.Price)
        {
            Setting.WriteTogether(() =>
            {
                item.Grant(Setting);
                Setting.Gold -= item.Price;
            });
            Click_Fx(buy_fx);
            buysState();
            bought = true;
        }
        else if (Text_goldsState is not null)
        {
            Text_goldsState.Text = coinsShow;
            if (goldStateAnim is not null) StartRoutine(GoldStateAnim());
        }
        ScoreShow();
        return bought;
    }

    /// <summary>Owned items: the button no longer answers and its label says so in green.</summary>
    public void buysState()
    {
        try
        {
            for (int i = 0; i < Items.Count; i++)
            {
                if (Items[i].Owned(Setting) != 1 || Buttons[i] is not { } b) continue;
                b.Interactable = false;
                var label = b.Object.GetBehaviourInChildren<TextLabel>(includeInactive: true);
                if (label is null) continue;
                label.Text = Items[i].OwnedLabel;
                label.Color = OwnedColour;
            }
        }
        catch (Exception e) { Engine.Diagnostics.Log.WriteOnce("store-state", $"InAppStore: owned items not shown ({e.Message})."); }
    }

    /// <summary>Buys the jet shown in the menu. The three jets flown from the start cannot be bought.</summary>
    public bool purchaseJets()
    {
        Click_Fx(click1_fx);
        var name = menu?.GetSelectedJetName ?? Setting.GetSelectedJetName;
        var jet = MenuTables.IndexOf(name) is var i and >= 0 ? MenuTables.Jets[i] : null;
        if (jet is not { ForSale: true, Unlock: { } unlock }) return false;
        bool bought = false;
        if (Setting.Gold > jet.Price - 1)
        {
            Setting.WriteTogether(() =>
            {
                unlock(Setting);
                Setting.Gold -= jet.Price;
            });
            menu?.jetLockOrUnlock();
            Click_Fx(buy_fx);
            bought = true;
        }
        else
        {
            if (Text_goldsState is not null) Text_goldsState.Text = coinsShow;
            if (goldStateAnim is not null) StartRoutine(GoldStateAnim());
        }
        ScoreShow();
        return bought;
    }

    public void ScoreShow()
    {
        if (Text_Score is not null) Text_Score.Text = GameSetting.CoinsPrefix + Setting.Gold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Drops the gold message in for 3 s, with the back button locked meanwhile. Runs may overlap:
    /// each ends with its own reset.</summary>
    public IEnumerator GoldStateAnim()
    {
        if (back_btn is not null) back_btn.Interactable = false;
        goldStateAnim?.SetInteger(AnimState, 1);
        if (chainFall_fx is not null && !isChainPlay)
        {
            isChainPlay = true;
            Click_Fx(chainFall_fx);
        }
        yield return Wait.Seconds(MessageSeconds);
        goldStateAnim?.SetInteger(AnimState, 0);
        if (back_btn is not null) back_btn.Interactable = true;
        isChainPlay = false;
    }

    /// <summary>Pays coins granted outside the hangar (adverts) and says so through the gold message.</summary>
    public void AddAwards(int coins)
    {
        if (!CoinAwards.Grant(Setting, coins, "advert")) return;
        ShowMessage(CoinAwards.Message(coins));
    }

    /// <summary>Pays the next mark of the award ladder when it is due, with its message.</summary>
    public void WindAwardsShow()
    {
        if (CoinAwards.PayNext(Setting) is { } award) ShowMessage(award.Message);
    }

    private void ShowMessage(string text)
    {
        if (Text_goldsState is not null) Text_goldsState.Text = text;
        if (goldStateAnim is not null) StartRoutine(GoldStateAnim());
        ScoreShow();
    }

    public void Click_Fx(AudioClip? clip)
    {
        if (clip is not null) GetBehaviour<AudioSource>()?.PlayOneShot(clip);
    }
}
