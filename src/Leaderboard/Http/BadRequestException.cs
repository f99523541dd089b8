namespace Airvantorix.Leaderboard.Http;

/// <summary>A request that breaks a rule; its message is the short plain-text reason sent back with 400.</summary>
public sealed class BadRequestException(string reason) : Exception(reason);
