/*
 * Parses the app's sources with Roslyn and checks each hot-fix prologue against the method it
 * stands in. PrologueCount recognises a prologue call and reads the argument count it states;
 * Check then finds the enclosing member and compares name and count. One test runs this pair over
 * the source tree and gathers the problems into one message. The other feeds it small members with
 * known verdicts, so the checker itself is tested too.
 */
using Lumo.Fixtures;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Lumo.App.Tests.Core.HotFix;

/// <summary>
/// A module overrides a method by its name and parameter count, so a hand-written prologue whose count
/// or name is not its method's can never be taken over. Reads every prologue of the app's sources.
/// </summary>
public sealed class HotFixPrologueTests
{
    [Fact]
    public void EveryPrologueNamesItsOwnMethodWithItsParameterCount()
    {
        var wrong = new List<string>();
        var seen = 0;
        foreach (var file in Directory.EnumerateFiles(AppSources(), "*.cs", SearchOption.AllDirectories))
        {
            // Leaves out build output. The separators on both sides make sure that only a folder
            // named exactly "obj" matches, not a name that contains those letters.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // The files are only parsed, not compiled, so calls are recognised by how they are
            // written and no types are known.
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                if (PrologueCount(call) is not { } count) continue;
                seen++;
                var problem = Check(call, count);
                if (problem is not null)
                {
                    // Roslyn counts lines from 0, editors from 1.
                    var line = call.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    wrong.Add($"{Path.GetRelativePath(AppSources(), file)}:{line}: {problem}");
                }
            }
        }
        // An empty scan would find nothing wrong and pass. The lower bound makes a wrong folder or
        // an unrecognised form of prologue show up.
        Assert.True(seen > 1000, $"only {seen} prologues found: the sources were not read");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Each case is one member and the expected complaint, or null if it is right. In the case with
    /// "x =&gt; ..." the lambda's own parameter does not count: the method M has none, so a count
    /// of 1 is wrong. In the case with Local the count of 1 is right because M has one parameter.
    /// </summary>
    [Theory]
    [InlineData("void M() { if (HotFix()) return; }", null)]
    [InlineData("void M(int a) { if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [a]); return; } }", null)]
    [InlineData("void M(int a, int b) { if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [a, b]); return; } }", "counts 3, M has 2")]
    [InlineData("void M(int a) { if (HotFixFor(4) is { } hf) return; }", "counts 4, M has 1")]
    [InlineData("void M(int a) { if (HotFix()) return; }", "counts 0, M has 1")]
    [InlineData("void M(int a) { if (HotFix([a])) return; }", null)]
    [InlineData("int M(int a) { if (HotFix(out var r, new object?[] { a })) return (int)r!; return 0; }", null)]
    [InlineData("void M() { Action f = x => { if (HotFixFor(1) is { } hf) return; }; }", "counts 1, M has 0")]
    [InlineData("void M(int a) { void Local() { if (HotFixFor(1) is { } hf) return; } }", null)]
    [InlineData("void M() { if (HotFix(caller: \"N\")) return; }", "looks up N, not M")]
    [InlineData("static void M(int a) { if (HotFixFor() is { } hf) return; }", null)]
    [InlineData("int P { get { if (HotFix()) return 0; return 1; } }", "sits in P, which a module cannot override by method name")]
    public void TheCheckTellsAWrongPrologue(string member, string? expected)
    {
        // The class around the member makes the parser see a real method or property declaration.
        // The other calls in the snippet, such as InvokeHotFix, drop out because PrologueCount
        // gives null for them.
        var root = CSharpSyntaxTree.ParseText("class C { " + member + " }").GetRoot();
        var problems = root.DescendantNodes().OfType<InvocationExpressionSyntax>()
            .Select(c => PrologueCount(c) is { } n ? Check(c, n) : null).Where(p => p is not null).ToList();
        if (expected is null) Assert.Empty(problems);
        else Assert.Equal([expected], problems);
    }

    /// <summary>
    /// A marker that differs from real counts and from the -1 that stands for an unreadable count.
    /// </summary>
    private const int StaticByName = int.MinValue;

    /// <summary>The argument count a prologue asks for, or null when the call is not a prologue.</summary>
    private static int? PrologueCount(InvocationExpressionSyntax call)
    {
        // Accepts only a bare call or one through "this". A call on another object has no name
        // here and is not taken for a prologue.
        var name = call.Expression switch
        {
            IdentifierNameSyntax id => id.Identifier.ValueText,
            MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax } m => m.Name.Identifier.ValueText,
            _ => null,
        };
        var args = call.ArgumentList.Arguments;
        switch (name)
        {
            case "HotFixFor":
                // The static form looks up by name alone.
                if (args.Count == 0) return StaticByName;
                // The count must be written as a number. A variable or an expression gives -1,
                // which Check reports as unreadable.
                return args.FirstOrDefault() is { Expression: LiteralExpressionSyntax lit } && lit.Token.Value is int n ? n : -1;
            case "HotFix":
                // Looks for the argument that carries the values, passing over "caller:" and out
                // arguments. In HotFix(out var r, new object?[] { a }) the first is skipped and
                // the array gives 1.
                foreach (var a in args)
                {
                    if (a.NameColon is not null && a.NameColon.Name.Identifier.ValueText == "caller") continue;
                    if (!a.RefKindKeyword.IsKind(SyntaxKind.None)) continue;
                    // The number of values is read from the written list, whichever form it has. A
                    // null literal means none, and anything else, such as a variable holding an
                    // array, gives -1.
                    return a.Expression switch
                    {
                        CollectionExpressionSyntax c => c.Elements.Count,
                        ArrayCreationExpressionSyntax { Initializer: { } init } => init.Expressions.Count,
                        ImplicitArrayCreationExpressionSyntax i => i.Initializer.Expressions.Count,
                        LiteralExpressionSyntax l when l.IsKind(SyntaxKind.NullLiteralExpression) => 0,
                        _ => -1,
                    };
                }
                // No values were passed, so the prologue stands for a method without parameters.
                // In M(int a) a plain HotFix() is therefore reported as "counts 0, M has 1".
                return 0;
            default:
                return null;
        }
    }

    /// <summary>Null when the prologue reaches its own method, else what is wrong.</summary>
    private static string? Check(InvocationExpressionSyntax call, int count)
    {
        // The caller's name is the enclosing member's; lambdas and local functions do not count as methods.
        var member = call.Ancestors().OfType<MemberDeclarationSyntax>().First();
        // Null when no caller is given; the enclosing method's name then applies and needs no
        // check.
        var explicitCaller = call.ArgumentList.Arguments
            .FirstOrDefault(a => a.NameColon?.Name.Identifier.ValueText == "caller")?.Expression as LiteralExpressionSyntax;
        switch (member)
        {
            case MethodDeclarationSyntax m:
                var name = m.Identifier.ValueText;
                // The name is checked before the count, because under another name even a right
                // count would not reach this method.
                if (explicitCaller is not null && explicitCaller.Token.ValueText != name)
                    return $"looks up {explicitCaller.Token.ValueText}, not {name}";
                var parameters = m.ParameterList.Parameters.Count;
                // Must come before the test for negative counts, since the marker is itself
                // negative and would be reported as unreadable.
                if (count == StaticByName) return null;
                if (count < 0) return $"in {name}: the argument count can't be read";
                return count == parameters ? null : $"counts {count}, {name} has {parameters}";
            // Covers properties, indexers and events, whose accessors have no method name of their
            // own that a module could use.
            case BasePropertyDeclarationSyntax p:
                return $"sits in {NameOf(p)}, which a module cannot override by method name";
            // What remains are members such as constructors and operators, reported by their
            // syntax kind because they have no common name to show.
            default:
                return $"sits in a {member.Kind()}, which a module cannot override by method name";
        }
    }

    /// <summary>
    /// An indexer has no identifier, so it is shown the way it is declared.
    /// </summary>
    private static string NameOf(BasePropertyDeclarationSyntax p) => p switch
    {
        PropertyDeclarationSyntax prop => prop.Identifier.ValueText,
        EventDeclarationSyntax e => e.Identifier.ValueText,
        _ => "this[]",
    };

    private static string AppSources() => RepoPaths.Of("src", "Lumo.App");
}
