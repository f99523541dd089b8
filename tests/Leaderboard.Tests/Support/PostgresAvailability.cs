/*
 * Decides when tests are skipped for want of a PostgreSQL server. The two attributes name their
 * discoverers by text, and the discoverers build StoreTestCase, which asks PostgresAvailability
 * for the reason. Only classes marked INeedsPostgres are affected, so the same test method can
 * still run on another store. The attributes' texts must match the discoverers' full names and the
 * assembly name.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Airvantorix.Leaderboard.Tests.Support;

/// <summary>Marks a test class whose store is PostgreSQL: its tests are reported as skipped when no server is configured.</summary>
public interface INeedsPostgres;

public static class PostgresAvailability
{
    public const string Variable = "LEADERBOARD_TEST_PG";

    /// <summary>
    /// An empty variable counts as not set.
    /// </summary>
    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    /// <summary>
    /// Null means the test runs. The marker is looked up on the runtime type, so a test inherited
    /// from a shared base class is judged by the class that runs it.
    /// </summary>
    public static string? SkipReason(ITypeInfo testClass) =>
        ConnectionString is null && testClass is IReflectionTypeInfo reflected && typeof(INeedsPostgres).IsAssignableFrom(reflected.Type)
            ? $"{Variable} is not set (eval \"$(bash .ci/postgres.sh start)\" sets it)"
            : null;
}

/// <summary>A fact that runs on every store, skipped on PostgreSQL when none is configured.</summary>
[XunitTestCaseDiscoverer("Airvantorix.Leaderboard.Tests.Support.StoreFactDiscoverer", "Airvantorix.Leaderboard.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory that runs on every store, skipped on PostgreSQL when none is configured.</summary>
[XunitTestCaseDiscoverer("Airvantorix.Leaderboard.Tests.Support.StoreTheoryDiscoverer", "Airvantorix.Leaderboard.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        new StoreTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    /// <summary>
    /// When skipped, the whole theory becomes one test case and its data rows are never read;
    /// otherwise the usual discovery makes the cases.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PostgresAvailability.SkipReason(method.TestClass.Class) is null
            ? base.Discover(options, method, attribute)
            : [new StoreTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}

public sealed class StoreTestCase : XunitTestCase
{
    /// <summary>
    /// xUnit needs a constructor without parameters to rebuild a test case it has serialized.
    /// </summary>
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public StoreTestCase()
    {
    }

    public StoreTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(sink, display, displayOptions, method)
    {
    }

    /// <summary>
    /// A missing server takes precedence over a Skip text on the attribute.
    /// </summary>
    protected override string GetSkipReason(IAttributeInfo factAttribute) =>
        PostgresAvailability.SkipReason(TestMethod.TestClass.Class) ?? base.GetSkipReason(factAttribute);
}
