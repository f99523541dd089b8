using System.Data.Common;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The database could not take the request now (no free connection, too many clients, a busy file, a lost link):
/// the step did not happen and may simply be tried again.
/// </summary>
public sealed class StoreBusyException(DbException cause) : Exception("the database is busy: " + cause.Message, cause);
