/*
 * Draws one rating into a row. The caller sets data and then calls Open, which also activates the
 * row; with null data it leaves the row untouched.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One user's rating on a guardian's home page: picture, name, stars, date and comment.</summary>
public sealed class GuardianMainMyCommentItem : HotFixBaseInheritMono
{
    [NonSerialized] public GuardianOrderFeedback? data;
    public RawImage? headIcon;
    public Text? nickNameText;
    /// <summary>
    /// List order is star order: the mark at index i lights when i is below the rating, so 3 stars
    /// light indexes 0, 1 and 2.
    /// </summary>
    public List<ToggleChange> starts = new();
    public Text? timeText;
    public Text? commentText;

    public void Open()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        gameObject.SetActive(true);
        // Transparent until the picture arrives, so a reused row doesn't show the previous user's
        // face; without an avatar it stays that way.
        if (headIcon) headIcon!.color = new Color(1, 1, 1, 0);
        if (!string.IsNullOrEmpty(d.Avatar))
        {
            var asked = d;
            MiscUtils.DownloadTextureOrGetLocal(d.Avatar, t =>
            {
                if (!this || !ReferenceEquals(data, asked) || !headIcon) return;
                headIcon!.texture = t;
                headIcon.color = Color.white;
            }, null);
        }
        // More stars than marks light every mark.
        for (var i = 0; i < starts.Count; i++)
            if (starts[i]) starts[i].ChangeUI(i < d.Star);
        if (nickNameText) nickNameText!.text = d.NickName;
        // The invariant culture keeps the slashes, which other cultures may replace with their own
        // date separator.
        if (timeText) timeText!.text = RuntimeTool.ConvertToDateTime(d.CreateTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        if (commentText) commentText!.text = d.Content;
    }
}
