/*
 * Parses the source files of four projects and reports public top-level types whose name differs
 * from the first part of their file name. Misplaced holds the rule and works on syntax alone, so
 * nothing has to compile. The first theory applies it to the real folders, and the second tries it
 * on short sources so that the rule itself is tested.
 */
using Lumo.Fixtures;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Lumo.App.Tests;

/// <summary>
/// A public type lives in a file named after it (partial parts as "Type.Concern.cs"), so the next developer
/// finds a type by its name. Nested types and small records of one owner may stay with their owner.
/// </summary>
public sealed class OneTypePerFileTests
{
    [Theory]
    [InlineData("src/Lumo.App")]
    [InlineData("src/Lumo.Host")]
    [InlineData("src/Lumo.Platform.Desktop")]
    [InlineData("src/Lumo.Desktop")]
    public void EveryPublicTypeLivesInAFileNamedAfterIt(string project)
    {
        var root = RepoPaths.Of(project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Build output holds generated sources that do not follow the rule. The separators on
            // both sides match whole folder names, so a folder called "objects" is still checked.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var unit = (CompilationUnitSyntax)CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            foreach (var name in Misplaced(unit, Path.GetFileName(file)))
                wrong.Add($"{Path.GetRelativePath(root, file)}: {name}");
        }
        // The list is asserted as a count with a message, so a failure shows each misplaced type
        // with its file.
        Assert.True(wrong.Count == 0, "public types in a file named after another:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("Owner.cs", "public sealed class Owner { } public enum Other { A }", "Other")]
    [InlineData("Owner.cs", "public sealed class Owner { public enum Nested { A } }", null)]
    [InlineData("Owner.cs", "public sealed class Owner { } internal sealed class Helper { }", null)]
    [InlineData("Owner.cs", "public sealed class Owner { } public sealed record Point(int X, int Y);", null)]
    [InlineData("Owner.Drawing.cs", "public sealed partial class Owner { }", null)]
    [InlineData("Owner.cs", "namespace N; public sealed class Owner<T> { }", null)]
    [InlineData("Types.cs", "namespace N { public sealed class A { } public sealed class B { } }", "A,B")]
    [InlineData("Owner.cs", "public sealed class Owner { } public sealed record Big(int X)\n{\n    public int Y => X;\n    public int Z => X;\n}", "Big")]
    public void TheCheckTellsAMisplacedType(string fileName, string source, string? expected)
    {
        var unit = (CompilationUnitSyntax)CSharpSyntaxTree.ParseText(source).GetRoot();
        // A null expectation becomes the empty text, meaning nothing was reported; several names
        // are joined in source order, as in "A,B".
        Assert.Equal(expected ?? "", string.Join(",", Misplaced(unit, fileName)));
    }

    private static IEnumerable<string> Misplaced(CompilationUnitSyntax unit, string fileName)
    {
        // The text before the first dot is the owner, so "Owner.Drawing.cs" still belongs to
        // Owner.
        var owner = fileName.Split('.')[0];
        // Types inside a namespace, block or file-scoped, are lifted to the same level as types
        // outside one. Nested types are not unfolded, which is how they stay exempt.
        var members = unit.Members.SelectMany(m => m is BaseNamespaceDeclarationSyntax ns ? ns.Members : [m]);
        foreach (var t in members.OfType<BaseTypeDeclarationSyntax>())
        {
            // The identifier carries no type parameters, so a generic Owner<T> matches Owner.cs.
            if (!t.Modifiers.Any(SyntaxKind.PublicKeyword) || t.Identifier.ValueText == owner) continue;
            var lines = t.GetLocation().GetLineSpan();
            if (t is RecordDeclarationSyntax && lines.EndLinePosition.Line - lines.StartLinePosition.Line < 3) continue;
            yield return t.Identifier.ValueText;
        }
    }
}
