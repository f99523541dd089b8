namespace Airvantorix.Leaderboard;

/// <summary>A configuration or start-up problem with a message fit for the operator's console.</summary>
public sealed class StartupException(string message) : Exception(message);
