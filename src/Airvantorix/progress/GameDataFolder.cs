namespace Airvantorix.Progress;

/// <summary>
/// The application's persistent data folder (from --data-dir or the user's data folder), as the
/// host registers it in the scene's services. The marker folder is derived from it.
/// </summary>
public sealed record GameDataFolder(string Path);
