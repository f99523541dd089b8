namespace Airvantorix.Progress;

/// <summary>
/// Every key the game keeps between runs. This table is the store's whole layout: the properties of
/// <see cref="GameSetting"/> are thin typed views over these rows. Key names are data written on
/// players' machines and keep their historical spellings.
/// </summary>
public static class ProgressKeys
{
    // Options
    public static readonly StoredKey GraphicQuality = StoredKey.Float("GraphicQuality", 1f);
    /// <summary>Anti-aliasing sample count 0, 2 or 4 (the setter takes the drop-down index).</summary>
    public static readonly StoredKey AntiAliazing = StoredKey.Int("AntiAliazing");
    public static readonly StoredKey JoyStickUse = StoredKey.Int("JoyStickUse");
    public static readonly StoredKey YourFlags = StoredKey.Text("YourFlags");
    public static readonly StoredKey Notifications = StoredKey.Int("Notifications", 1);
    public static readonly StoredKey NotifyReaded = StoredKey.Text("NotifyReaded");
    public static readonly StoredKey Sounds = StoredKey.Int("Sounds", 1);
    public static readonly StoredKey Music = StoredKey.Int("Music", 1);
    public static readonly StoredKey Vsync = StoredKey.Int("Vsync");
    /// <summary>The window the player chose in the options (0: never chosen; the command line's size stands).</summary>
    public static readonly StoredKey WindowWidth = StoredKey.Int("WindowWidth");
    public static readonly StoredKey WindowHeight = StoredKey.Int("WindowHeight");
    public static readonly StoredKey Fullscreen = StoredKey.Int("Fullscreen");

    // Progress
    public static readonly StoredKey LevelNum = StoredKey.Int("LevelNum", 1);
    public static readonly StoredKey LastUnLockLevel = StoredKey.Int("LastUnLockLevel", 2);
    public static readonly StoredKey LastScoreCurrent = StoredKey.Float("LastScoreCurrent", 0f);
    public static readonly StoredKey Gold = StoredKey.Int("sc", 1);
    public static readonly StoredKey BestScore = StoredKey.Enciphered("hss");
    public static readonly StoredKey PurchCoins = StoredKey.Enciphered("pc");
    public static readonly StoredKey SKills = StoredKey.Int("SKills");
    public static readonly StoredKey WinAwards = StoredKey.Int("WinAwards");
    public static readonly StoredKey FreeFly = StoredKey.Int("FreeFly");
    public static readonly StoredKey LastDogFightMision = StoredKey.Int("LastDogFightMision", 4);

    // Ownership, mirrored into marker files
    public static readonly StoredKey UnLockMig29 = StoredKey.Int("UnLockMig29", marker: "Android_un29");
    public static readonly StoredKey UnLockF16 = StoredKey.Int("UnLockF16", marker: "Android_un16");
    public static readonly StoredKey UnLockF15 = StoredKey.Int("UnLockF15", marker: "Android_un15");
    public static readonly StoredKey UnLockMirage4000 = StoredKey.Int("UnLockMirage4000", marker: "Android_unm4000");
    public static readonly StoredKey UnLockF14 = StoredKey.Int("UnLockF14", marker: "Android_un14");
    public static readonly StoredKey UnLockSukhoi35 = StoredKey.Int("UnLockSukhoi35", marker: "Android_uns35");
    public static readonly StoredKey UnLockEurofighter = StoredKey.Int("UnLockEurofighter", marker: "Android_unuft");
    public static readonly StoredKey UnLockF35 = StoredKey.Int("UnLockF35", marker: "Android_un35");
    public static readonly StoredKey UnLockT50 = StoredKey.Int("UnLockT50", marker: "Android_un50");
    public static readonly StoredKey UnLockF22 = StoredKey.Int("UnLockF22", marker: "Android_un22");
    public static readonly StoredKey FriendAir = StoredKey.Int("FriendAir", marker: "Android_unFA");
    public static readonly StoredKey FriendGround = StoredKey.Int("FriendGround", marker: "Android_unFG");
    public static readonly StoredKey HelpFuel = StoredKey.Int("HelpFuel", marker: "Android_unHF");
    public static readonly StoredKey HeatMissilePlus = StoredKey.Int("HeatMissilePlus", marker: "Android_unHMplus");
    public static readonly StoredKey BVRMissilePlus = StoredKey.Int("BVRMissilePlus", marker: "Android_unBVRplus");
    public static readonly StoredKey BulletMissilePlus = StoredKey.Int("BulletMissilePlus", marker: "Android_unBUplus");
    public static readonly StoredKey RadarPlus = StoredKey.Int("RadarPlus", marker: "Android_unRadplus");
    public static readonly StoredKey StealthPlus = StoredKey.Int("StealthPlus", marker: "Android_unSteaplus");
    /// <summary>Its marker is written but never restored.</summary>
    public static readonly StoredKey ParazitPlus = StoredKey.Int("ParazitPlus", marker: "Android_unParazplus");
    public static readonly StoredKey DBT = StoredKey.Int("DBT", marker: "Android_DBT");

    // Identity
    /// <summary>Its marker is written but never restored.</summary>
    public static readonly StoredKey UserID = StoredKey.Text("UserID", marker: "Android_cplusuid");
    public static readonly StoredKey YourName = StoredKey.Text("YourName");
    public static readonly StoredKey YourEmail = StoredKey.Text("YourEmail");
    public static readonly StoredKey YourPhone = StoredKey.Text("YourPhone");
    public static readonly StoredKey YourDegree = StoredKey.Text("YourDegree");

    // Prompts and adverts
    public static readonly StoredKey GamePageShow = StoredKey.Int("GamePageShow");
    public static readonly StoredKey CommentToUs = StoredKey.Int("CommentToUs");
    public static readonly StoredKey ReAdds = StoredKey.Int("ReAdds");
    public static readonly StoredKey ReAddsTemp = StoredKey.Int("ReAddsTemp");

    /// <summary>1 once the markers have been restored; not flushed on its own.</summary>
    public static readonly StoredKey PreviwSettings = StoredKey.Int("PreviwSettings", flush: false);

    // Kept for the main menu in the same store
    /// <summary>The chosen jet; an empty text reads as the default too.</summary>
    public static readonly StoredKey GetSelectedJetName = StoredKey.Text("GetSelectedJetName", "Mig 29");
    /// <summary>Scroll position of the missions list.</summary>
    public static readonly StoredKey MissionsScBar = StoredKey.Float("MissionsScBar", 0.0729425f);

    /// <summary>Every key, in the order above.</summary>
    public static readonly IReadOnlyList<StoredKey> All =
    [
        GraphicQuality, AntiAliazing, JoyStickUse, YourFlags, Notifications, NotifyReaded, Sounds, Music, Vsync,
        WindowWidth, WindowHeight, Fullscreen,
        LevelNum, LastUnLockLevel, LastScoreCurrent, Gold, BestScore, PurchCoins, SKills, WinAwards, FreeFly,
        LastDogFightMision,
        UnLockMig29, UnLockF16, UnLockF15, UnLockMirage4000, UnLockF14, UnLockSukhoi35, UnLockEurofighter,
        UnLockF35, UnLockT50, UnLockF22, FriendAir, FriendGround, HelpFuel, HeatMissilePlus, BVRMissilePlus,
        BulletMissilePlus, RadarPlus, StealthPlus, ParazitPlus, DBT,
        UserID, YourName, YourEmail, YourPhone, YourDegree,
        GamePageShow, CommentToUs, ReAdds, ReAddsTemp, PreviwSettings,
        GetSelectedJetName, MissionsScBar,
    ];

    /// <summary>
    /// The flags a reinstalled game takes back from their markers, in the order they are restored.
    /// "Android_unParazplus" and "Android_cplusuid" are written but deliberately absent.
    /// </summary>
    public static readonly IReadOnlyList<StoredKey> RestoredFromMarkers =
    [
        UnLockMig29, UnLockF16, UnLockF15, UnLockMirage4000, UnLockF14, UnLockSukhoi35, UnLockEurofighter,
        UnLockF35, UnLockF22, UnLockT50, FriendAir, FriendGround, HelpFuel, HeatMissilePlus, BVRMissilePlus,
        BulletMissilePlus, RadarPlus, StealthPlus, DBT,
    ];

    /// <summary>Written with the best score at every start-up; nothing reads it back.</summary>
    public const string BestScoreMarker = "Android_unbss";
}
