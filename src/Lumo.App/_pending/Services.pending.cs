// Stand-ins for services other branches are building; removed when they land in main.
namespace Lumo.App.Core
{
    public static class MultilingualManager
    {
        /// <summary>
        /// Echoes the id, so GetTextDescribeFromId("200000050") gives "200000050" as the text to
        /// show; a null id becomes "".
        /// </summary>
        public static string GetTextDescribeFromId(string? id) => id ?? "";
    }

    public static class CommonConfigManager
    {
        /// <summary>
        /// Ignores all four arguments, even value, so callers must be ready for null.
        /// </summary>
        public static string? GetValueByKey(string configName, string key, object value, string targetKey) => null;
    }
}

namespace Lumo.App.UI
{
    public enum TipType { ChooseTip = 0, AlertTip = 1, SimpleTip = 2 }

    public sealed class TipManager
    {
        public static readonly List<(TipType type, string text, Action? sure)> Opened = new();
        public static TipManager Instance { get; } = new();
        /// <summary>
        /// Records the type, text and confirm action without showing anything; sureAction runs only
        /// if a reader of Opened invokes it.
        /// </summary>
        public void OpenTip(TipType tipType, string describe, float waitTime, Action? sureAction, Action? cancelAction, string sureSt, string cancelSt) =>
            Opened.Add((tipType, describe, sureAction));
    }
}
