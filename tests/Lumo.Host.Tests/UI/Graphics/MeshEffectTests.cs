/*
 * Builds one image in a fresh scene, attaches mesh effects to its object, steps the host and reads
 * back the vertices the image ends up with. Stepping is what drives the rebuild: the graphic
 * writes its quad, then each effect's ModifyMesh rewrites it in turn. Most expectations rest on
 * one count: a plain quad has 4 vertices, but an effect that goes through the triangle stream
 * leaves 6 for each copy. Vertex order is draw order, so copies must precede the originals.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Graphics;

public sealed class MeshEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees another's
    /// objects.
    /// </summary>
    private readonly GraphicScene scene = new();
    public void Dispose() => scene.Dispose();

    private Image Square(Color color)
    {
        var img = scene.Add<Image>(new Vector2(100, 100), Vector2.Zero);
        img.color = color;
        return img;
    }

    /// <summary>
    /// Shadow alpha is the effect's 128 scaled by the graphic's alpha when useGraphicAlpha is set:
    /// 128 x 128 / 255 is about 64.
    /// </summary>
    [Theory]
    [InlineData(true, 128, 64)]    // half the effect alpha of a half-transparent graphic
    [InlineData(false, 128, 128)]
    [InlineData(true, 255, 128)]
    public void ShadowDrawsAMovedTintedCopyBehindTheGraphic(bool useGraphicAlpha, byte graphicAlpha, byte shadowAlpha)
    {
        var img = Square(new Color32(255, 0, 0, graphicAlpha));
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.useGraphicAlpha = useGraphicAlpha;
        scene.Host.Step();

        var v = img.Mesh.Vertices;
        Assert.Equal(12, v.Count);
        // The stream shares no vertices between triangles, so the indices simply count up.
        Assert.Equal(Enumerable.Range(0, 12), img.Mesh.Indices);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(v[i + 6].position + new Vector3(1, -1, 0), v[i].position);
            Assert.Equal(new Color32(0, 0, 0, shadowAlpha), v[i].color);
            Assert.Equal(v[i + 6].uv0, v[i].uv0);
            Assert.Equal(new Color32(255, 0, 0, graphicAlpha), v[i + 6].color);
        }
        // The originals are the graphic's own triangle stream, last so they draw on top.
        Assert.Equal(new Vector3(0, 0, 0), v[6].position);
        // The stream follows the quad's indices 0, 1, 2, 2, 3, 0, so v[8] is its third corner, the
        // upper right.
        Assert.Equal(new Vector3(100, 100, 0), v[8].position);
    }

    [Fact]
    public void ChangingOrDisablingAnEffectRebuildsTheMeshNextFrame()
    {
        var img = Square(Color.white);
        var shadow = img.gameObject.AddComponent<Shadow>();
        scene.Host.Step();
        shadow.effectDistance = new Vector2(-3, 4);
        shadow.effectColor = Color.blue;
        scene.Host.Step();
        Assert.Equal(new Vector3(-3, 4, 0), img.Mesh.Vertices[0].position);
        Assert.Equal(new Color32(0, 0, 255, 255), img.Mesh.Vertices[0].color);

        shadow.enabled = false;
        scene.Host.Step();
        // Back to 4 shared corners: without an active effect the quad is never expanded into a
        // stream.
        Assert.Equal(4, img.Mesh.Vertices.Count);
        shadow.enabled = true;
        scene.Host.Step();
        Assert.Equal(12, img.Mesh.Vertices.Count);
    }

    private sealed class Recorder : BaseMeshEffect
    {
        /// <summary>
        /// Static, so that all recorders write to one list in call order; a test must clear it
        /// before use.
        /// </summary>
        public static readonly List<(string who, int verts)> Log = new();
        public string Tag = "";
        public override void ModifyMesh(VertexHelper vh) => Log.Add((Tag, vh.currentVertCount));
    }

    [Fact]
    public void EffectsRunInComponentOrderEachSeeingTheMeshOfTheOneBefore()
    {
        Recorder.Log.Clear();
        var o = new SceneObject("fx");
        o.transform.SetParent(scene.Canvas.transform, false);
        // Tag is set after AddComponent, which is early enough because ModifyMesh reads it only
        // during the step.
        o.AddComponent<Recorder>().Tag = "before";   // an effect may come before the graphic on its object
        o.AddComponent<Image>();
        o.AddComponent<Shadow>();
        o.AddComponent<Recorder>().Tag = "after";
        scene.Host.Step();
        Assert.Equal([("before", 4), ("after", 12)], Recorder.Log);
    }

    /// <summary>Two shadow steps chained as an outline does: each works on the originals the step before passed on.</summary>
    private sealed class TwoWayOutline : Shadow
    {
        private readonly List<UIVertex> list = new();
        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(list);
            var n = list.Count;
            // The first call turns originals 0..5 into copies at 0..5 and originals at 6..11. The
            // second starts at n = 6 and so copies only the originals, not the first copies,
            // giving 6 + 6 + 6 = 18.
            ApplyShadow(list, new Color32(0, 255, 0, 255), 0, n, 5, 0);
            ApplyShadow(list, new Color32(0, 0, 255, 255), n, list.Count, -5, 0);
            // The list already holds the originals, so the old quad has to go before the stream is
            // added.
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
    }

    [Fact]
    public void ChainedShadowStepsLeaveEachCopyBehindAndTheOriginalsLast()
    {
        var img = Square(Color.white);
        img.gameObject.AddComponent<TwoWayOutline>();
        scene.Host.Step();
        var v = img.Mesh.Vertices;
        Assert.Equal(18, v.Count);
        for (var i = 0; i < 6; i++)
        {
            var original = v[12 + i];
            Assert.Equal(new Color32(255, 255, 255, 255), original.color);
            Assert.Equal(original.position + new Vector3(5, 0, 0), v[i].position);
            Assert.Equal(new Color32(0, 255, 0, 255), v[i].color);
            Assert.Equal(original.position - new Vector3(5, 0, 0), v[6 + i].position);
            Assert.Equal(new Color32(0, 0, 255, 255), v[6 + i].color);
        }
    }
}
