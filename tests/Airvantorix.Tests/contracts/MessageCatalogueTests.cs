/*
 * Compiles the game's source in memory and compares the names it passes to messages and delayed
 * calls with the constants of the catalogue. CompileGame parses the source tree, and FindUses
 * walks its invocations and records a Use for each call that takes such a name. Both tests read
 * that one list: the first looks the names up among the constants reflected from the catalogue
 * types, the second looks for a method of that name on the behaviour concerned.
 */
using System.Reflection;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Airvantorix.Tests.Contracts;

/// <summary>
/// Every message name the game sends (Messages.Send and Broadcast) and every method it schedules on
/// itself by name (Behaviour.Invoke, CancelInvoke, IsInvoking) must be a constant of the catalogue,
/// so a misspelt name fails here instead of silently reaching no receiver. The game's source is
/// compiled with its semantic model, so the check sees the method actually called and the value of
/// the name argument, however it is written (a catalogue constant, a literal, nameof).
/// </summary>
public sealed class MessageCatalogueTests
{
    /// <summary>
    /// Name is null when the argument is not a constant string. SelfType is filled in only for
    /// delayed calls, and may still be null when no type can be determined.
    /// </summary>
    private sealed record Use(string Where, string? Name, ITypeSymbol? SelfType, bool Delayed);

    /// <summary>
    /// Compiling the game is slow, so both tests share one result. Lazy also keeps an exception, so
    /// if the source fails to compile both tests report the same failure.
    /// </summary>
    private static readonly Lazy<List<Use>> Uses = new(FindUses);

    [Fact]
    public void Every_name_sent_or_called_later_by_name_is_in_the_catalogue()
    {
        var sent = Catalogue(typeof(MessageNames));
        var delayed = Catalogue(typeof(DelayedCalls));
        var problems = new List<string>();
        foreach (var use in Uses.Value)
        {
            // A hold-button posts the names its scene gives it; it refuses any that is not in the catalogue.
            if (use.Name is null && use.Where.StartsWith("PointerListener.cs:", StringComparison.Ordinal)) continue;
            // The null case comes first, so the lookup below only sees real names. Problems are
            // collected rather than asserted one at a time, so a single run lists them all.
            if (use.Name is null) problems.Add($"{use.Where}: the name is not a constant");
            else if (!(use.Delayed ? delayed : sent).Contains(use.Name))
                problems.Add($"{use.Where}: '{use.Name}' is not in {(use.Delayed ? nameof(DelayedCalls) : nameof(MessageNames))}");
        }
        Assert.Empty(problems);
        // The scan sees the game's real sends (a broken scan must not pass by finding nothing).
        Assert.Contains(Uses.Value, u => !u.Delayed && u.Name == MessageNames.IsDead);
        // One known use of each kind is required, so losing either the message calls or the
        // delayed calls from the scan is noticed.
        Assert.Contains(Uses.Value, u => u.Delayed && u.Name == DelayedCalls.LoadFlags);
    }

    [Fact]
    public void Every_delayed_self_call_names_a_method_of_its_behaviour()
    {
        // Uses without a constant name are left out here because the other test reports them.
        var missing = Uses.Value
            .Where(u => u.Delayed && u.Name is not null && u.SelfType is not null && !HasMethod(u.SelfType, u.Name))
            .Select(u => $"{u.Where}: {u.SelfType!.Name} has no method '{u.Name}'");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Takes the values of the constants, not their field names, since the value is what a call
    /// passes. IsLiteral keeps const fields and drops static readonly ones. The cast means that a
    /// catalogue type may hold only string constants.
    /// </summary>
    private static HashSet<string> Catalogue(Type type) =>
        [.. type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)];

    /// <summary>
    /// GetMembers returns only what a type declares itself, so the loop climbs the base types to
    /// find inherited methods. The name alone decides; parameters and accessibility are not
    /// compared.
    /// </summary>
    private static bool HasMethod(ITypeSymbol type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetMembers(name).OfType<IMethodSymbol>().Any()) return true;
        return false;
    }

    private static List<Use> FindUses()
    {
        var compilation = CompileGame();
        // A call that does not bind has no method symbol and would be skipped below without a
        // word, so compile errors must stop the scan first. Five of them are enough for a readable
        // message.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "the game's source does not compile here: " + string.Join("; ", errors));

        var uses = new List<Use>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                // An expression such as nameof(x) also parses as an invocation but binds to no
                // method, so it is passed over here.
                if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol method) continue;
                // The containing type is the one that declares the method, so Invoke called on a
                // class derived from Behaviour still matches Behaviour, while Invoke on a delegate
                // does not.
                var owner = method.ContainingType.ToDisplayString();
                string? parameter = (owner, method.Name) switch
                {
                    ("Airvantorix.Engine.Messages", "Send" or "Broadcast") => "name",
                    ("Airvantorix.Engine.Behaviour", "Invoke" or "CancelInvoke" or "IsInvoking") => "methodName",
                    _ => null,
                };
                if (parameter is null) continue;
                var argument = ArgumentFor(call, method, parameter);
                if (argument is null) continue;
                // The compiler works out the value, so a literal, a constant and nameof all give
                // the same string. A variable has no constant value and is recorded with a null
                // name.
                var value = model.GetConstantValue(argument.Expression);
                // Roslyn counts lines from zero, hence the + 1. The file name in front is also
                // what the PointerListener exception matches on.
                var where = $"{Path.GetFileName(tree.FilePath)}:{call.GetLocation().GetLineSpan().StartLinePosition.Line + 1}";
                bool delayed = parameter == "methodName";
                var self = delayed ? SelfType(call, model) : null;
                uses.Add(new Use(where, value.HasValue ? value.Value as string : null, self, delayed));
            }
        }
        return uses;
    }

    /// <summary>
    /// Finds the argument bound to a parameter, first by an explicit name and then by position. In
    /// Messages.Send(terrain, MessageNames.Damage, 50f) the name is parameter 1, so argument 1 is
    /// returned. The result is null when the call supplies no such argument; the method itself must
    /// have the parameter, or First throws.
    /// </summary>
    private static ArgumentSyntax? ArgumentFor(InvocationExpressionSyntax call, IMethodSymbol method, string parameter)
    {
        var args = call.ArgumentList.Arguments;
        var named = args.FirstOrDefault(a => a.NameColon?.Name.Identifier.Text == parameter);
        if (named is not null) return named;
        int index = method.Parameters.IndexOf(method.Parameters.First(p => p.Name == parameter));
        return index < args.Count && args[index].NameColon is null ? args[index] : null;
    }

    /// <summary>The behaviour a delayed self-call is scheduled on: the receiver of x.Invoke(...), else the caller's own type.</summary>
    private static ITypeSymbol? SelfType(InvocationExpressionSyntax call, SemanticModel model) =>
        call.Expression is MemberAccessExpressionSyntax access && access.Expression is not ThisExpressionSyntax
            ? model.GetTypeInfo(access.Expression).Type
            : model.GetEnclosingSymbol(call.SpanStart)?.ContainingType;

    /// <summary>
    /// Builds the compilation for analysis only; nothing is emitted. The obj and bin folders are
    /// skipped so that generated files do not enter twice or clash, and the global usings a project
    /// build would generate are therefore appended as a source text of their own.
    /// </summary>
    private static CSharpCompilation CompileGame()
    {
        var source = Path.Combine(RepositoryRoot(), "src", "Airvantorix");
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                        !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .Append(CSharpSyntaxTree.ParseText(
                "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic; " +
                "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse));
        // The runtime lists the assemblies it was started with in this one string, joined by the
        // platform's path separator. The engine's assembly is added in case it is not listed, and
        // Distinct drops it if it is.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform.Append(typeof(Scene).Assembly.Location).Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("catalogue-check", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// test does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Airvantorix.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Airvantorix.sln) is not above the test folder.");
    }
}
