/*
 * Turns a JSON row into a riddle record, where a field that cannot be read falls back to -1 for
 * the id or empty text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>One riddle: question and answer are text ids.</summary>
public sealed class Game6PuzzleData
{
    public int id;
    public string question = "";
    public string answer = "";

    public static Game6PuzzleData Read(JsonNode? row) => new()
    {
        id = row.TryGetInt("ID", -1),
        question = row.TryGetString("Question", ""),
        answer = row.TryGetString("Answer", ""),
    };
}
