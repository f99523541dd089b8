using System.Diagnostics.Metrics;

namespace Airvantorix.Leaderboard.Telemetry;

/// <summary>
/// Where a write's time goes inside the store, for operators (dotnet-counters, any OpenTelemetry collector) and the
/// load figures: waiting for SQLite's one writer, the batch's commit, and the background step that
/// takes moved rows into the rank counts. Recording costs nothing while nobody listens.
/// </summary>
public static class StoreMetrics
{
    public const string MeterName = "Airvantorix.Leaderboard";

    static readonly Meter Meter = new(MeterName);

    /// <summary>Milliseconds a SQLite write step waited in the writer's queue before its batch began.</summary>
    public static readonly Histogram<double> WriterWait = Meter.CreateHistogram<double>("leaderboard.sqlite.writer.wait", "ms");

    /// <summary>Milliseconds one SQLite write step ran (its batch's commit apart).</summary>
    public static readonly Histogram<double> WriterRun = Meter.CreateHistogram<double>("leaderboard.sqlite.writer.run", "ms");

    /// <summary>Milliseconds of one SQLite batch commit: one flush to disk when a step in it asks for that, else a write into the log.</summary>
    public static readonly Histogram<double> WriterCommit = Meter.CreateHistogram<double>("leaderboard.sqlite.writer.commit", "ms");

    /// <summary>Write steps that shared one SQLite commit.</summary>
    public static readonly Histogram<int> WriterBatch = Meter.CreateHistogram<int>("leaderboard.sqlite.writer.batch", "{step}");

    /// <summary>Milliseconds the SQLite writer spent copying the rest of its log into the file and starting the log again.</summary>
    public static readonly Histogram<double> Checkpoint = Meter.CreateHistogram<double>("leaderboard.sqlite.checkpoint", "ms");

    /// <summary>Milliseconds of one step taking moved rows into the rank counts, commit included.</summary>
    public static readonly Histogram<double> FoldStep = Meter.CreateHistogram<double>("leaderboard.rank_counts.fold", "ms");

    /// <summary>Rows one such step took in.</summary>
    public static readonly Histogram<int> FoldRows = Meter.CreateHistogram<int>("leaderboard.rank_counts.fold.rows", "{row}");
}
