namespace Airvantorix.Leaderboard.Storage;

/// <summary>How far a write step's commit must have gone before its caller hears back.</summary>
public enum CommitFlush
{
    /// <summary>On disk: gold handed over, operator changes and the schema, which nothing would put right if a power cut lost them.</summary>
    BeforeReply,

    /// <summary>
    /// Safe from a crash of the service at once and on disk within about a second. For score posts, which the game
    /// sends again at its next synchronisation whenever the service holds less than the player's best, and for the
    /// rank counts, which are made again from the rows; a power cut may take the last second of them back, never
    /// half of one.
    /// </summary>
    Soon,
}
