/*
 * Checks how the server's source is laid out by reading its .cs files as text and matching regular
 * expressions against them, without running the server. Sources lists the files, Tables works out
 * which tables the schema ends with, and the facts combine the two with the matchers HoldsSql,
 * ReadsByPosition and NamesTable. Matching is purely textual, so comments and strings count like
 * code. The theories run the same matchers on short samples, which shows what a changed pattern
 * lets through.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>
/// Each area's tables, SQL and rules live in one store (a class under Stores/): no table is named in the SQL of
/// two stores, no handler holds SQL, and no reader takes a column by its position.
/// </summary>
public sealed partial class StoreLayoutTests
{
    [Fact]
    public void EachTableIsNamedInTheSqlOfOneStoreOnly()
    {
        var stores = Sources().Where(f => f.StartsWith("Stores/", StringComparison.Ordinal)).ToList();
        // Offenders are turned into sentences, so a failing Assert.Empty prints which table and
        // which stores are concerned.
        var shared = Tables()
            .Select(t => (table: t, stores: stores.Where(f => NamesTable(Read(f), t)).ToList()))
            .Where(x => x.stores.Count > 1)
            .Select(x => $"{x.table} is named in {string.Join(", ", x.stores)}");
        Assert.Empty(shared);
    }

    [Fact]
    public void NoFileOutsideTheStoresHoldsSql()
    {
        // The schema file is exempt because it has to create the tables.
        var holding = Sources()
            .Where(f => !f.StartsWith("Stores/", StringComparison.Ordinal) && f != SchemaFile && HoldsSql(Read(f)))
            .Select(f => f + " holds SQL: move it into its area's store");
        Assert.Empty(holding);
    }

    [Fact]
    public void NoReaderTakesAColumnByPosition()
    {
        var positional = Sources()
            .Where(f => ReadsByPosition(Read(f)))
            .Select(f => f + " reads a column by its position");
        Assert.Empty(positional);
    }

    [Fact]
    public void EveryTableOfTheSchemaHasAStore()
    {
        // ToList reads each store once; left lazy, the files would be read again for each table.
        var stores = Sources().Where(f => f.StartsWith("Stores/", StringComparison.Ordinal)).Select(Read).ToList();
        var orphans = Tables().Where(t => !stores.Any(s => NamesTable(s, t)))
            .Select(t => t + " is named in no store");
        Assert.Empty(orphans);
    }

    // The checks themselves, on small fixtures.
    [Theory]
    [InlineData("var sql = \"SELECT a, b FROM worries WHERE x = 1\";", true)]
    [InlineData("Execute(\"INSERT OR REPLACE INTO flags (a) VALUES (1);\");", true)]
    [InlineData("\"UPDATE users SET vip = 1\"", true)]
    [InlineData("\"DELETE FROM sessions WHERE token = $t\"", true)]
    [InlineData("command.CommandText = sql;", true)]
    [InlineData("state.Worries.Hug(user, id); // select the next page", false)]
    [InlineData("var selected = list.Select(x => x.From);", false)]
    public void SqlIsFoundInSource(string source, bool expected) => Assert.Equal(expected, HoldsSql(source));

    [Theory]
    [InlineData("r.GetString(13)", true)]
    [InlineData("r.GetInt64( 0 )", true)]
    [InlineData("reader.IsDBNull(2)", true)]
    [InlineData("r.GetFieldValue<long>(1)", true)]
    [InlineData("r.Text(\"nick_name\")", false)]
    [InlineData("r.GetString(r.GetOrdinal(\"key\"))", false)]
    [InlineData("reader[3]", true)]
    [InlineData("RandomNumberGenerator.GetBytes(32)", false)]
    [InlineData("RandomNumberGenerator.GetInt32(0, 10)", false)]
    public void PositionalReadsAreFound(string source, bool expected) => Assert.Equal(expected, ReadsByPosition(source));

    [Theory]
    [InlineData("SELECT 1 FROM worry_hugs h", "worry_hugs", true)]
    [InlineData("LEFT JOIN member_profiles p", "member_profiles", true)]
    [InlineData("INSERT INTO worries (a)", "worries", true)]
    [InlineData("UPDATE worries SET", "worries", true)]
    [InlineData("SELECT 1 FROM worry_hugs h", "worries", false)]
    [InlineData("var worries = new List<int>();", "worries", false)]
    public void TableNamesAreFoundInSql(string source, string table, bool expected) => Assert.Equal(expected, NamesTable(source, table));

    /// <summary>
    /// Written relative to Root with forward slashes, the form Sources returns, so that the two can
    /// be compared on any system.
    /// </summary>
    private const string SchemaFile = "State/StandInSchema.cs";

    private static bool HoldsSql(string source) => SqlText().IsMatch(source);

    private static bool ReadsByPosition(string source) => PositionalRead().IsMatch(source);

    /// <summary>
    /// A table counts only right after an SQL keyword in capitals and as a whole word. The
    /// underscore is a word character, so "FROM flags_old" does not name the table flags.
    /// </summary>
    private static bool NamesTable(string source, string table) =>
        Regex.IsMatch(source, @"\b(FROM|JOIN|INTO|UPDATE|TABLE)\s+" + Regex.Escape(table) + @"\b");

    /// <summary>
    /// The patterns are case-sensitive, so LINQ's Select and the word "select" in a comment do not
    /// match. A SELECT may run over several lines to its FROM but not past a semicolon. CommandText
    /// is included to catch SQL that reaches a command through a variable.
    /// </summary>
    [GeneratedRegex(@"\bSELECT\s[^;]*?\bFROM\s|\bINSERT\s+(OR\s+[A-Z]+\s+)?INTO\s|\bUPDATE\s+\w+\s+SET\s|\bDELETE\s+FROM\s|\bCREATE\s+(TABLE|INDEX)\s|\bCommandText\b")]
    private static partial Regex SqlText();

    /// <summary>
    /// Looks for a digit right after the bracket: GetString(13) matches,
    /// GetString(r.GetOrdinal("key")) does not. The lookbehind spares
    /// RandomNumberGenerator.GetInt32(0, 10), which shares its name with a reader method. Indexers
    /// are matched only on variables called r, reader or row.
    /// </summary>
    [GeneratedRegex(@"(?<!RandomNumberGenerator)\.(GetString|GetInt16|GetInt32|GetInt64|GetDouble|GetFloat|GetDecimal|GetBoolean|GetByte|GetChar|GetDateTime|GetGuid|GetValue|GetStream|GetTextReader|GetFieldValue<\w+\??>|IsDBNull)\(\s*\d|\b(r|reader|row)\[\s*\d")]
    private static partial Regex PositionalRead();

    // The tables the schema ends with: one a later step renames away or drops is gone.
    private static IEnumerable<string> Tables()
    {
        var schema = Read(SchemaFile);
        var gone = Regex.Matches(schema, @"ALTER TABLE (\w+) RENAME TO|DROP TABLE (?:IF EXISTS )?(\w+)")
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToHashSet(StringComparer.Ordinal);
        // A name that a rename brings back is not gone. If worries_new is created, worries dropped
        // and worries_new renamed to worries, both names are first collected as gone; taking out
        // the rename's target leaves only worries_new, so worries stays in the result.
        gone.ExceptWith(Regex.Matches(schema, @"RENAME TO (\w+)").Select(m => m.Groups[1].Value));
        return Regex.Matches(schema, @"CREATE TABLE (?:IF NOT EXISTS )?(\w+)").Select(m => m.Groups[1].Value).Distinct().Where(t => !gone.Contains(t));
    }

    private static string Root => Path.Combine(RepoRoot(), "tools", "Lumo.StandIn");

    /// <summary>
    /// Build output is left out, since generated files there would be checked as if they were
    /// source. Ordinal order keeps the messages the same on every machine.
    /// </summary>
    private static IEnumerable<string> Sources() =>
        Directory.EnumerateFiles(Root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    private static string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so the
    /// search does not depend on the working directory. It climbs until a folder holds Lumo.slnx;
    /// above the top folder GetDirectoryName gives null, which ends the loop and throws.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string self = "")
    {
        var dir = Path.GetDirectoryName(self);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Lumo.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("The repository root (Lumo.slnx) is not above the test source.");
    }
}
