using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A text label that draws link markup (&lt;a href=target&gt;label&lt;/a&gt;) as a blue label and reports
/// the target of the link a click hits. The boxes of each link, one per line it covers, come from
/// the built mesh (four vertices per character of the drawn text, its colour markup included).
/// </summary>
public partial class HyperlinkText : Text, IPointerClickHandler
{
    public sealed class HrefClickEvent : UIEvent<string> { }

    public sealed class HyperlinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    /// <summary>The reusable builder of the conversion, one per host.</summary>
    private static StringBuilder s_TextBuilder => HostRuntime.Current.GetService(static _ => new Builder()).Text;

    private sealed class Builder
    {
        public readonly StringBuilder Text = new();
    }

    private static readonly Regex s_HrefRegex = HrefRegex();

    [NotSerialized] public string m_OutputText = "";
    private readonly List<HyperlinkInfo> m_HrefInfos = new();
    private HrefClickEvent m_OnHrefClick = new();
    [NotSerialized] public Action? action;
    [NotSerialized] public HyperlinkText? mHyperlinkText;

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }

    /// <summary>The label's source text.</summary>
    public string GetHyperlinkInfo => text;

    /// <summary>The links of the last conversion.</summary>
    public IReadOnlyList<HyperlinkInfo> HrefInfos => m_HrefInfos;

    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex HrefRegex();

    protected override void OnCreated()
    {
        base.OnCreated();
        mHyperlinkText = GetComponent<HyperlinkText>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnHrefClick.AddListener(OnHyperlinkTextInfo);
    }

    protected override void OnDisabled()
    {
        m_OnHrefClick.RemoveListener(OnHyperlinkTextInfo);
        base.OnDisabled();
    }

    public override void SetVerticesDirty([System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        base.SetVerticesDirty(member);
        m_OutputText = GetOutputText(text);
    }

    /// <summary>The drawn text: each link replaced by its label in blue; fills the link table.</summary>
    public virtual string GetOutputText(string outputText)
    {
        var builder = s_TextBuilder;
        builder.Clear();
        m_HrefInfos.Clear();
        var p = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            builder.Append(outputText, p, match.Index - p);
            builder.Append("<color=blue>");
            var label = match.Groups[2];
            m_HrefInfos.Add(new HyperlinkInfo
            {
                name = match.Groups[1].Value,
                startIndex = builder.Length * 4,
                endIndex = (builder.Length + label.Length) * 4 - 1,
            });
            builder.Append(label.Value);
            builder.Append("</color>");
            p = match.Index + match.Length;
        }
        builder.Append(outputText, p, outputText.Length - p);
        return builder.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var source = m_Text;
        m_Text = m_OutputText;
        try { base.OnPopulateMesh(vh); }
        finally { m_Text = source; }

        var v = UIVertex.simpleVert;
        var count = vh.currentVertCount;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            if (info.startIndex >= count) continue;
            vh.PopulateUIVertex(ref v, info.startIndex);
            var box = new Rect(v.position.X, v.position.Y, 0, 0);
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                var pos = new Vector2(v.position.X, v.position.Y);
                if (pos.X < box.xMin)
                {
                    // Left of the box: the link went on to a new line.
                    info.boxes.Add(box);
                    box = new Rect(pos.X, pos.Y, 0, 0);
                }
                else box = Encapsulate(box, pos);
            }
            info.boxes.Add(box);
        }
    }

    private static Rect Encapsulate(Rect r, Vector2 p)
    {
        float xMin = MathF.Min(r.xMin, p.X), yMin = MathF.Min(r.yMin, p.Y), xMax = MathF.Max(r.xMax, p.X), yMax = MathF.Max(r.yMax, p.Y);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, out var local);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(info.name);
                    return;
                }
    }

    /// <summary>Runs <see cref="action"/> on every link click (the link's name is not used).</summary>
    public void OnHyperlinkTextInfo(string info) => action?.Invoke();
}
