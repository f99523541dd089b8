namespace Airvantorix.Progress;

/// <summary>
/// Where the marker files live: two levels above the data folder, in "SDandroidNDKfiles/". The
/// folder sits outside the game's own data so that it outlives an uninstall, which is what lets
/// a reinstalled game get its purchases back.
/// </summary>
public static class MarkerFolder
{
    public const string FolderName = "SDandroidNDKfiles/";

    /// <summary>
    /// Splits the data path at every "/", keeps every piece but the last two, each followed by "/",
    /// and appends the folder name. "/a/b/c/d" gives "/a/b/SDandroidNDKfiles/" (the empty first
    /// piece gives the leading slash); fewer than three pieces give the bare folder name.
    /// </summary>
    public static string FromDataPath(string dataPath)
    {
        // Windows paths use backslashes; treat them as the separators they are there.
        if (Path.DirectorySeparatorChar == '\\') dataPath = dataPath.Replace('\\', '/');
        var pieces = dataPath.Split('/');
        var built = new System.Text.StringBuilder();
        for (int i = 0; i < pieces.Length - 2; i++) built.Append(pieces[i]).Append('/');
        return built.Append(FolderName).ToString();
    }
}
