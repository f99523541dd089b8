using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Progress;

/// <summary>
/// The settings and progress store: one typed property per persistent key of
/// <see cref="ProgressKeys"/>, the two enciphered values, and the marker files that let a
/// reinstalled game restore what the player owned. Every scene holds one; the one created last is
/// <see cref="Instance"/>, and the rest of the game reads and writes the store only through it.
/// <para>
/// The preference store and the data folder come from the scene's services
/// (<see cref="IPreferenceStore"/>, <see cref="GameDataFolder"/>). Without a store the component
/// keeps its values in memory for this scene only; without a data folder no marker files are
/// read or written. Both cases are logged once.
/// </para>
/// </summary>
public sealed partial class GameSetting : Behaviour
{
    /// <summary>The store created last. Unset (null) until the first scene's store is created.</summary>
    public static GameSetting Instance { get; private set; } = null!;

    /// <summary>Pass phrase of the enciphered values: a build setting, see <see cref="BuildSettings"/>.</summary>
    public static string hash => BuildSettings.Current.PassPhrase;

    private IPreferenceStore? _store;

    /// <summary>The preference store behind the properties.</summary>
    public IPreferenceStore Store => _store ??= ResolveStore();

    private IPreferenceStore ResolveStore()
    {
        if (Object?.Scene.Services.Get<IPreferenceStore>() is { } store) return store;
        Log.WriteOnce("gamesetting-nostore",
            "GameSetting: the host registered no preference store; settings are kept in memory only and will not survive this scene.");
        return new MemoryPreferenceStore();
    }

    // ----- cipher -----

    /// <summary>Base64 of the Triple-DES encryption of <paramref name="input"/>; "0" when anything fails.</summary>
    public static string Encrypt(string input) => ValueCipher.Encrypt(input, hash);

    /// <summary>The deciphered text; "0" for "0" and whenever anything fails.</summary>
    public static string Decrypt(string input) => ValueCipher.Decrypt(input, hash);

    // ----- typed access over the key table -----

    private int ReadInt(StoredKey key) => Store.GetInt(key.Key, key.IntDefault);
    private float ReadFloat(StoredKey key) => Store.GetFloat(key.Key, key.FloatDefault);
    private string ReadText(StoredKey key) => Store.GetString(key.Key, key.TextDefault);

    private int ReadEnciphered(StoredKey key)
    {
        var stored = Store.GetString(key.Key, key.TextDefault);
        var plain = Decrypt(stored);
        if (int.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            && (plain != ValueCipher.Zero || stored == ValueCipher.Zero || stored == Encrypt(ValueCipher.Zero)))
            return value;
        // The value counts as 0, and the next write replaces it: the log keeps what was there.
        Log.WriteOnce("gamesetting-unreadable:" + key.Key,
            $"GameSetting: the stored \"{key.Key}\" cannot be read and counts as 0; it held \"{(stored.Length > 96 ? stored[..96] + "..." : stored)}\".");
        return 0;
    }

    private void WriteInt(StoredKey key, int value)
    {
        Store.SetInt(key.Key, value);
        Stored(key);
        if (key.Marker is { } marker) writeStringToFile(ReadInt(key).ToString(CultureInfo.InvariantCulture), marker);
    }

    private void WriteFloat(StoredKey key, float value)
    {
        Store.SetFloat(key.Key, value);
        Stored(key);
    }

    private void WriteText(StoredKey key, string value)
    {
        Store.SetString(key.Key, value ?? "");
        Stored(key);
        if (key.Marker is { } marker) writeStringToFile(ReadText(key), marker);
    }

    private void WriteEnciphered(StoredKey key, int value)
    {
        Store.SetString(key.Key, Encrypt(value.ToString(CultureInfo.InvariantCulture)));
        Stored(key);
    }

    private void Stored(StoredKey key)
    {
        if (!key.Flush) return;
        if (_together > 0) _flushHeld = true;
        else Store.Flush();
    }

    private int _together;
    private bool _flushHeld;

    /// <summary>
    /// Runs writes that only make sense together — a purchase's item and its price, a credit and the total it
    /// was counted against, a win's gold and score — and puts them on the disk in one flush at the end, so a
    /// game killed half-way keeps all of them or none. Scopes may nest; the outermost one flushes.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        _together++;
        try { writes(); }
        finally
        {
            if (--_together == 0 && _flushHeld)
            {
                _flushHeld = false;
                Store.Flush();
            }
        }
    }

    // ----- options -----

    /// <summary>Quality step 0 to 3.</summary>
    public float GraphicQuality { get => ReadFloat(ProgressKeys.GraphicQuality); set => WriteFloat(ProgressKeys.GraphicQuality, value); }

    /// <summary>Reads the sample count 0, 2 or 4; writing takes the drop-down index 0, 1 or 2 and stores twice it.</summary>
    public int AntiAliazing { get => ReadInt(ProgressKeys.AntiAliazing); set => WriteInt(ProgressKeys.AntiAliazing, value * 2); }

    /// <summary>Control scheme: 0 tilt, 1 roll joystick, 2 simple (arrow) control.</summary>
    public int JoyStickUse { get => ReadInt(ProgressKeys.JoyStickUse); set => WriteInt(ProgressKeys.JoyStickUse, value); }

    public string YourFlags { get => ReadText(ProgressKeys.YourFlags); set => WriteText(ProgressKeys.YourFlags, value); }
    public int Notifications { get => ReadInt(ProgressKeys.Notifications); set => WriteInt(ProgressKeys.Notifications, value); }
    public string NotifyReaded { get => ReadText(ProgressKeys.NotifyReaded); set => WriteText(ProgressKeys.NotifyReaded, value); }
    public int Sounds { get => ReadInt(ProgressKeys.Sounds); set => WriteInt(ProgressKeys.Sounds, value); }
    public int Music { get => ReadInt(ProgressKeys.Music); set => WriteInt(ProgressKeys.Music, value); }
    public int Vsync { get => ReadInt(ProgressKeys.Vsync); set => WriteInt(ProgressKeys.Vsync, value); }
    public int WindowWidth { get => ReadInt(ProgressKeys.WindowWidth); set => WriteInt(ProgressKeys.WindowWidth, value); }
    public int WindowHeight { get => ReadInt(ProgressKeys.WindowHeight); set => WriteInt(ProgressKeys.WindowHeight, value); }
    public int Fullscreen { get => ReadInt(ProgressKeys.Fullscreen); set => WriteInt(ProgressKeys.Fullscreen, value); }

    // ----- progress -----

    public int LevelNum { get => ReadInt(ProgressKeys.LevelNum); set => WriteInt(ProgressKeys.LevelNum, value); }
    public int LastUnLockLevel { get => ReadInt(ProgressKeys.LastUnLockLevel); set => WriteRankInput(ProgressKeys.LastUnLockLevel, value); }
    public float LastScoreCurrent { get => ReadFloat(ProgressKeys.LastScoreCurrent); set => WriteFloat(ProgressKeys.LastScoreCurrent, value); }

    /// <summary>The player's coins (key "sc").</summary>
    public int Gold { get => ReadInt(ProgressKeys.Gold); set => WriteInt(ProgressKeys.Gold, value); }

    /// <summary>Career score, kept enciphered under "hss"; reads 0 when the stored text cannot be deciphered.</summary>
    public int BestScore { get => ReadEnciphered(ProgressKeys.BestScore); set => WriteRankInput(ProgressKeys.BestScore, value); }

    /// <summary>Coins credited by the leaderboard service, kept enciphered under "pc".</summary>
    public int PurchCoins { get => ReadEnciphered(ProgressKeys.PurchCoins); set => WriteEnciphered(ProgressKeys.PurchCoins, value); }

    public int SKills { get => ReadInt(ProgressKeys.SKills); set => WriteInt(ProgressKeys.SKills, value); }
    public int WinAwards { get => ReadInt(ProgressKeys.WinAwards); set => WriteInt(ProgressKeys.WinAwards, value); }
    public int FreeFly { get => ReadInt(ProgressKeys.FreeFly); set => WriteInt(ProgressKeys.FreeFly, value); }
    public int LastDogFightMision { get => ReadInt(ProgressKeys.LastDogFightMision); set => WriteInt(ProgressKeys.LastDogFightMision, value); }

    // ----- ownership (mirrored into marker files) -----

    public int UnLockMig29 { get => ReadInt(ProgressKeys.UnLockMig29); set => WriteInt(ProgressKeys.UnLockMig29, value); }
    public int UnLockF16 { get => ReadInt(ProgressKeys.UnLockF16); set => WriteInt(ProgressKeys.UnLockF16, value); }
    public int UnLockF15 { get => ReadInt(ProgressKeys.UnLockF15); set => WriteInt(ProgressKeys.UnLockF15, value); }
    public int UnLockMirage4000 { get => ReadInt(ProgressKeys.UnLockMirage4000); set => WriteInt(ProgressKeys.UnLockMirage4000, value); }
    public int UnLockF14 { get => ReadInt(ProgressKeys.UnLockF14); set => WriteInt(ProgressKeys.UnLockF14, value); }
    public int UnLockSukhoi35 { get => ReadInt(ProgressKeys.UnLockSukhoi35); set => WriteInt(ProgressKeys.UnLockSukhoi35, value); }
    public int UnLockEurofighter { get => ReadInt(ProgressKeys.UnLockEurofighter); set => WriteInt(ProgressKeys.UnLockEurofighter, value); }
    public int UnLockF35 { get => ReadInt(ProgressKeys.UnLockF35); set => WriteInt(ProgressKeys.UnLockF35, value); }
    public int UnLockT50 { get => ReadInt(ProgressKeys.UnLockT50); set => WriteInt(ProgressKeys.UnLockT50, value); }
    public int UnLockF22 { get => ReadInt(ProgressKeys.UnLockF22); set => WriteInt(ProgressKeys.UnLockF22, value); }
    public int FriendAir { get => ReadInt(ProgressKeys.FriendAir); set => WriteInt(ProgressKeys.FriendAir, value); }
    public int FriendGround { get => ReadInt(ProgressKeys.FriendGround); set => WriteInt(ProgressKeys.FriendGround, value); }
    public int HelpFuel { get => ReadInt(ProgressKeys.HelpFuel); set => WriteInt(ProgressKeys.HelpFuel, value); }
    public int HeatMissilePlus { get => ReadInt(ProgressKeys.HeatMissilePlus); set => WriteInt(ProgressKeys.HeatMissilePlus, value); }
    public int BVRMissilePlus { get => ReadInt(ProgressKeys.BVRMissilePlus); set => WriteInt(ProgressKeys.BVRMissilePlus, value); }
    public int BulletMissilePlus { get => ReadInt(ProgressKeys.BulletMissilePlus); set => WriteInt(ProgressKeys.BulletMissilePlus, value); }
    public int RadarPlus { get => ReadInt(ProgressKeys.RadarPlus); set => WriteInt(ProgressKeys.RadarPlus, value); }
    public int StealthPlus { get => ReadInt(ProgressKeys.StealthPlus); set => WriteInt(ProgressKeys.StealthPlus, value); }
    public int ParazitPlus { get => ReadInt(ProgressKeys.ParazitPlus); set => WriteInt(ProgressKeys.ParazitPlus, value); }

    /// <summary>1 = the player is barred by the leaderboard service.</summary>
    public int DBT { get => ReadInt(ProgressKeys.DBT); set => WriteInt(ProgressKeys.DBT, value); }

    // ----- identity -----

    public string UserID { get => ReadText(ProgressKeys.UserID); set => WriteText(ProgressKeys.UserID, value); }
    public string YourName { get => ReadText(ProgressKeys.YourName); set => WriteText(ProgressKeys.YourName, value); }
    public string YourEmail { get => ReadText(ProgressKeys.YourEmail); set => WriteText(ProgressKeys.YourEmail, value); }
    public string YourPhone { get => ReadText(ProgressKeys.YourPhone); set => WriteText(ProgressKeys.YourPhone, value); }
    public string YourDegree { get => ReadText(ProgressKeys.YourDegree); set => WriteText(ProgressKeys.YourDegree, value); }

    // ----- prompts and adverts -----

    public int GamePageShow { get => ReadInt(ProgressKeys.GamePageShow); set => WriteInt(ProgressKeys.GamePageShow, value); }
    public int CommentToUs { get => ReadInt(ProgressKeys.CommentToUs); set => WriteInt(ProgressKeys.CommentToUs, value); }
    public int ReAdds { get => ReadInt(ProgressKeys.ReAdds); set => WriteInt(ProgressKeys.ReAdds, value); }
    public int ReAddsTemp { get => ReadInt(ProgressKeys.ReAddsTemp); set => WriteInt(ProgressKeys.ReAddsTemp, value); }

    /// <summary>1 once the restore step has run; written without a flush.</summary>
    public int PreviwSettings { get => ReadInt(ProgressKeys.PreviwSettings); set => WriteInt(ProgressKeys.PreviwSettings, value); }

    // ----- keys the main menu keeps here -----

    /// <summary>The chosen jet's name; an empty stored text reads as "Mig 29" too.</summary>
    public string GetSelectedJetName
    {
        get => ReadText(ProgressKeys.GetSelectedJetName) is { Length: > 0 } name ? name : ProgressKeys.GetSelectedJetName.TextDefault;
        set => WriteText(ProgressKeys.GetSelectedJetName, value);
    }

    /// <summary>Scroll position of the missions list.</summary>
    public float MissionsScBar { get => ReadFloat(ProgressKeys.MissionsScBar); set => WriteFloat(ProgressKeys.MissionsScBar, value); }
}
