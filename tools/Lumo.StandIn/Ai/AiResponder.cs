namespace Lumo.StandIn;

/// <summary>
/// A small canned responder in place of the server's language model: a few rules that pick up the
/// topic of the question and answer it in several pieces, as the model's stream would arrive.
/// </summary>
public static class AiResponder
{
    private static readonly (string[] words, string answer)[] Rules =
    [
        (["睡", "失眠", "sleep"], "睡不好的时候，可以试试睡前放下手机，做几次深呼吸。"),
        (["累", "压力", "tired"], "听起来你最近很辛苦，先给自己一点休息的时间吧。"),
        (["开心", "高兴", "happy"], "真为你高兴！愿意多和我说说这件开心的事吗？"),
        (["难过", "伤心", "sad"], "难过的时候不用一个人扛着，我一直在这里听你说。"),
    ];

    /// <summary>The whole answer to a question.</summary>
    public static string Whole(string question)
    {
        foreach (var (words, answer) in Rules)
        {
            if (words.Any(w => question.Contains(w, StringComparison.OrdinalIgnoreCase))) return answer;
        }
        return "关于「" + question + "」，我在认真听，能再多说一点吗？";
    }

    /// <summary>The answer cut into pieces of at most 8 characters, in order.</summary>
    public static IReadOnlyList<string> Answer(string question)
    {
        var whole = Whole(question);
        var pieces = new List<string>();
        for (var i = 0; i < whole.Length; i += 8) pieces.Add(whole.Substring(i, Math.Min(8, whole.Length - i)));
        return pieces;
    }
}
