namespace Lumo.App.Tests.Games;

/// <summary>
/// Plans the shortest way to clear a board written as one string per branch (trunk first, a digit per
/// kind, "E" per egg) by the game's rules: a tip run moves whole onto a like tip, an empty branch or an
/// egg with room; four like birds alone on a branch clear it (assumed to fall).
/// </summary>
internal static class Game6Solver
{
    public readonly record struct Move(int From, int RunLength, int To);

    public static List<Move>? Solve(IReadOnlyList<string> board)
    {
        var start = string.Join("|", board);
        var parent = new Dictionary<string, (string from, Move move)?> { [start] = null };
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var key = queue.Dequeue();
            var state = key.Split('|');
            if (state.All(b => b.All(c => c == 'E'))) return Path(parent, key);
            foreach (var (move, next) in Moves(state))
            {
                var nk = string.Join("|", next);
                if (parent.ContainsKey(nk)) continue;
                parent[nk] = (key, move);
                queue.Enqueue(nk);
            }
        }
        return null;
    }

    private static List<Move> Path(Dictionary<string, (string from, Move move)?> parent, string key)
    {
        var path = new List<Move>();
        while (parent[key] is { } step)
        {
            path.Add(step.move);
            key = step.from;
        }
        path.Reverse();
        return path;
    }

    private static IEnumerable<(Move, string[])> Moves(string[] board)
    {
        for (var from = 0; from < board.Length; from++)
        {
            var b = board[from];
            if (b.Length == 0 || b[^1] == 'E') continue;
            var kind = b[^1];
            var n = 0;
            while (n < b.Length && b[b.Length - 1 - n] == kind) n++;
            for (var to = 0; to < board.Length; to++)
            {
                if (to == from) continue;
                var t = board[to];
                if (t.Length + n > 4) continue;
                if (t.Length > 0 && t[^1] != kind && t[^1] != 'E') continue;
                var next = (string[])board.Clone();
                next[from] = b[..^n];
                var landed = t + new string(kind, n);
                next[to] = landed.Length == 4 && landed.All(c => c == kind) ? "" : landed;
                yield return (new Move(from, n, to), next);
            }
        }
    }
}
