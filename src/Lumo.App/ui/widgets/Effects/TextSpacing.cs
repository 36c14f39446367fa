using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Letter spacing for a text label: each character of a line moves by a multiple of <see cref="Spacing"/>
/// that keeps the line's alignment (left lines grow right, right ones left, centred ones both ways).
/// It relies on the label's one quad per source character; lines are those of explicit newlines.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }

    /// <summary>The vertices of one line in the triangle stream (six per character).</summary>
    public sealed class Line
    {
        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int _startVertexIndex { get; }
        public int _endVertexIndex { get; }
        public int _vertexCount { get; }
    }

    public float Spacing = 1f;

    private readonly List<UIVertex> stream = new();
    private readonly List<(int start, int end)> lines = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        var label = GetComponent<Text>();
        if (label is null)
        {
            LogUtils.LogError("Missing Text component");
            return;
        }
        var type = label.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        vh.GetUIVertexStream(stream);
        SplitLines(label.text);
        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end) = lines[li];
            var isLast = li == lines.Count - 1;
            var len = (end - start + (isLast ? 6 : 0)) / 6;
            for (var j = start; j <= end; j++)
            {
                if (j < 0 || j >= stream.Count) continue;
                var k = (j - start) / 6;
                var offset = type switch
                {
                    HorizontalAligmentType.Left => Spacing * k,
                    HorizontalAligmentType.Right => Spacing * (k - (len - 1)),
                    _ => Spacing * (k - len / 2 + (len % 2 == 0 ? 0.5f : 0f)),
                };
                var v = stream[j];
                v.position += new Vector3(offset, 0, 0);
                stream[j] = v;
                var inQuad = j % 6;
                if (inQuad < 3) vh.SetUIVertex(v, j / 6 * 4 + inQuad);
                else if (inQuad == 4) vh.SetUIVertex(v, j / 6 * 4 + 3);
            }
        }
        stream.Clear();
    }

    /// <summary>Lines by newline: each counts its characters plus its newline, the last only its characters.</summary>
    private void SplitLines(string text)
    {
        lines.Clear();
        var lineStart = 0;
        var prevEnd = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var chars = i - lineStart;
            var first = lines.Count == 0;
            var last = i == text.Length;
            var count = first ? chars + 1 : last ? chars : chars + 1;
            var start = first ? 0 : prevEnd + 1;
            // As a Line(start, count) spans, without making one per rebuild.
            var end = start + count * 6 - 1;
            lines.Add((start, end));
            prevEnd = end;
            lineStart = i + 1;
        }
    }
}
