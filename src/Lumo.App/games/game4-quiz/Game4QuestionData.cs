using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>One question of the table.</summary>
public sealed class Game4QuestionData
{
    public int id = -1;
    public Game4QuestionType type = (Game4QuestionType)(-1);
    public string question = "";
    public string optionA = "";
    public string optionB = "";
    public string parse = "";
    public string answer = "A";
    public int rightScore = 10;
    /// <summary>Points added for a wrong answer: the table's value negated.</summary>
    public int errorScore;
    /// <summary>The answer chosen the last time this question was answered wrongly.</summary>
    public string userAnswer = "";

    public static Game4QuestionData From(JsonNode? row) => new()
    {
        id = row.TryGetInt("Id", -1),
        type = (Game4QuestionType)row.TryGetInt("Type", -1),
        question = row.TryGetString("Question", ""),
        optionA = row.TryGetString("OptionA", ""),
        optionB = row.TryGetString("OptionB", ""),
        parse = row.TryGetString("Parse", ""),
        answer = row.TryGetString("Answer", "A"),
        rightScore = row.TryGetInt("RightScore", 10),
        errorScore = -row.TryGetInt("ErrorScore", 0),
    };

    public bool HasKnownType => type is >= Game4QuestionType.Work and <= Game4QuestionType.Interpersonal;
}
