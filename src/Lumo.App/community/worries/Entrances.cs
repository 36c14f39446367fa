using Lumo.App.Core;
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Community;

// Pages of the community that other screens already lead to; their screens come with the rest of the community.

/// <summary>The answer-writing page.</summary>
public sealed class RelievePeopleNode : Node
{
    public static void OpenNode(WorriesProblem? problem) => LogUtils.Log("写回答：" + (problem?.ProblemId ?? 0), true);
}
