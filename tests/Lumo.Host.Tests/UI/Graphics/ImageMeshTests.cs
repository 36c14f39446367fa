using System.Numerics;
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.UI.Graphics.MeshGeometry;

namespace Lumo.Host.Tests.UI.Graphics;

public sealed class ImageMeshTests : IDisposable
{
    private readonly GraphicScene scene = new();
    public void Dispose() => scene.Dispose();

    private Image MakeImage(Vector2 size, Sprite? sprite, Image.Type type, Vector2? pivot = null)
    {
        var img = scene.Add<Image>(size, pivot ?? Vector2.Zero);
        img.sprite = sprite;
        img.type = type;
        return img;
    }

    [Fact]
    public void SimpleImageIsOneQuadOverTheRectWithTheSpritesAtlasUVs()
    {
        // The sprite is the right half of a 200 x 100 atlas.
        var sprite = GraphicScene.MakeSprite(200, 100, rect: new Rect(100, 0, 100, 100));
        var img = MakeImage(new Vector2(80, 40), sprite, Image.Type.Simple, new Vector2(0.5f, 0.5f));
        img.color = new Color(1, 0, 0, 0.5f);
        img.Rebuild();

        var v = img.Mesh.Vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal([0, 1, 2, 2, 3, 0], img.Mesh.Indices);
        Assert.Equal(new Vector3(-40, -20, 0), v[0].position);
        Assert.Equal(new Vector3(-40, 20, 0), v[1].position);
        Assert.Equal(new Vector3(40, 20, 0), v[2].position);
        Assert.Equal(new Vector3(40, -20, 0), v[3].position);
        Assert.Equal(new Vector2(0.5f, 0), v[0].uv0);
        Assert.Equal(new Vector2(1, 1), v[2].uv0);
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 128), x.color));
        Assert.Same(sprite.texture, img.mainTexture);
    }

    [Fact]
    public void ImageWithoutSpriteDrawsItsRectWithTheWhiteTextureWhateverItsType()
    {
        foreach (var type in new[] { Image.Type.Simple, Image.Type.Sliced, Image.Type.Tiled })
        {
            var img = MakeImage(new Vector2(30, 20), null, type);
            img.Rebuild();
            var (pos, uv) = Assert.Single(Quads(img.Mesh));
            Assert.Equal(new Vector4(0, 0, 30, 20), pos);
            Assert.Equal(new Vector4(0, 0, 1, 1), uv);
            Assert.Same(Texture2D.whiteTexture, img.mainTexture);
        }
    }

    [Theory]
    // sprite 100 x 50 in a 100 x 100 rect: a band 50 high, placed by the pivot's y
    [InlineData(100, 50, 100, 100, 0.5f, 0.5f, -50, -25, 50, 25)]
    [InlineData(100, 50, 100, 100, 0.5f, 0f, -50, 0, 50, 50)]
    [InlineData(100, 50, 100, 100, 0.5f, 1f, -50, -50, 50, 0)]
    // sprite 50 x 100 in a 200 x 100 rect: a column 50 wide, placed by the pivot's x
    [InlineData(50, 100, 200, 100, 0f, 0.5f, 0, -50, 50, 50)]
    [InlineData(50, 100, 200, 100, 1f, 0.5f, -50, -50, 0, 50)]
    public void PreserveAspectFitsTheSpriteInsideTheRectByThePivot(int sw, int sh, float w, float h, float px, float py, float x0, float y0, float x1, float y1)
    {
        var img = MakeImage(new Vector2(w, h), GraphicScene.MakeSprite(sw, sh), Image.Type.Simple, new Vector2(px, py));
        img.preserveAspect = true;
        img.Rebuild();
        var (pos, uv) = Assert.Single(Quads(img.Mesh));
        Near(new Vector4(x0, y0, x1, y1), pos);
        Assert.Equal(new Vector4(0, 0, 1, 1), uv);
    }

    // ---- sliced ------------------------------------------------------------------------

    public static TheoryData<float, float, float, float[], float[]> SlicedCases => new()
    {
        // rect wide enough: borders 10 left, 20 bottom, 30 right, 40 top
        { 200, 150, 1, [0, 10, 170, 200], [0, 20, 110, 150] },
        // multiplier 2: borders drawn half as thick
        { 200, 150, 2, [0, 5, 185, 200], [0, 10, 130, 150] },
        // rect narrower than its borders on both axes: each axis's borders scale down to meet (x by 1/2, y by 1/2)
        { 20, 30, 1, [0, 5, 5, 20], [0, 10, 10, 30] },
        // only the width is too small (x by 1/4); the height keeps its borders
        { 10, 100, 1, [0, 2.5f, 2.5f, 10], [0, 20, 60, 100] },
    };

    [Theory, MemberData(nameof(SlicedCases))]
    public void SlicedImageIsNineQuadsAtTheBorderLines(float w, float h, float multiplier, float[] xs, float[] ys)
    {
        var sprite = GraphicScene.MakeSprite(100, 100, border: new Vector4(10, 20, 30, 40));
        var img = MakeImage(new Vector2(w, h), sprite, Image.Type.Sliced);
        img.pixelsPerUnitMultiplier = multiplier;
        img.Rebuild();

        float[] us = [0, 0.1f, 0.7f, 1], vs = [0, 0.2f, 0.6f, 1];
        var quads = Quads(img.Mesh);
        Assert.Equal(9, quads.Count);
        var k = 0;
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++, k++)
        {
            Near(new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), quads[k].pos);
            Near(new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), quads[k].uv);
        }
        Near(w * h, Area(img.Mesh));
    }

    [Fact]
    public void SlicedWithoutCentreLeavesTheMiddleOutAndAtlasSpritesSliceInsideTheirRegion()
    {
        // A 40 x 40 sprite at (40, 20) of a 100 x 80 atlas, 10-pixel borders all round.
        var sprite = GraphicScene.MakeSprite(100, 80, border: new Vector4(10, 10, 10, 10), rect: new Rect(40, 20, 40, 40));
        var img = MakeImage(new Vector2(100, 100), sprite, Image.Type.Sliced);
        img.fillCenter = false;
        img.Rebuild();

        var quads = Quads(img.Mesh);
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.pos == new Vector4(10, 10, 90, 90));
        Near(new Vector4(0.4f, 0.25f, 0.5f, 0.375f), quads[0].uv);   // lower-left corner
        Near(new Vector4(0.7f, 0.625f, 0.8f, 0.75f), quads[^1].uv);  // upper-right corner
        Near(100 * 100 - 80 * 80, Area(img.Mesh));
        Assert.False(Covers(img.Mesh, new Vector2(50, 50)));
    }

    [Fact]
    public void SlicedSpriteWithoutBordersDrawsAsSimple()
    {
        var img = MakeImage(new Vector2(50, 50), GraphicScene.MakeSprite(10, 10), Image.Type.Sliced);
        img.Rebuild();
        Assert.Single(Quads(img.Mesh));
    }

    // ---- tiled -------------------------------------------------------------------------

    [Fact]
    public void TiledWithoutBordersRepeatsTheSpriteAndCutsTheLastTiles()
    {
        // 40 x 40 sprite over 100 x 60: columns 40, 40, 20; rows 40, 20.
        var img = MakeImage(new Vector2(100, 60), GraphicScene.MakeSprite(40, 40), Image.Type.Tiled);
        img.Rebuild();
        var quads = Quads(img.Mesh);
        Assert.Equal(6, quads.Count);
        Assert.Equal((new Vector4(0, 0, 40, 40), new Vector4(0, 0, 1, 1)), quads[0]);
        Assert.Equal((new Vector4(80, 0, 100, 40), new Vector4(0, 0, 0.5f, 1)), quads[2]);
        Assert.Equal((new Vector4(80, 40, 100, 60), new Vector4(0, 0, 0.5f, 0.5f)), quads[5]);
        Near(100 * 60, Area(img.Mesh));
    }

    [Theory]
    // 40 x 40 sprite with 10-pixel borders: the 20 x 20 centre repeats inside a 10-unit frame
    [InlineData(100, 60, 1, 4, 2, 0.75f)]   // inner 80 x 40: 4 x 2 whole tiles
    [InlineData(95, 60, 1, 4, 2, 0.625f)]   // inner 75 wide: the 4th column is 15 of 20 (u 0.25 + 0.5 x 0.75)
    [InlineData(100, 60, 2, 9, 5, 0.75f)]   // multiplier 2: frame 5, tiles 10: inner 90 x 50
    public void TiledWithBordersRepeatsCentreAndEdgesAndDrawsCornersOnce(float w, float h, float multiplier, int nx, int ny, float lastU)
    {
        var sprite = GraphicScene.MakeSprite(40, 40, border: new Vector4(10, 10, 10, 10));
        var img = MakeImage(new Vector2(w, h), sprite, Image.Type.Tiled);
        img.pixelsPerUnitMultiplier = multiplier;
        img.Rebuild();

        var quads = Quads(img.Mesh);
        Assert.Equal(nx * ny + 2 * nx + 2 * ny + 4, quads.Count);
        Near(w * h, Area(img.Mesh));
        // Centre tiles sample only the sprite's centre; the last column is cut.
        Assert.All(quads.Take(nx * ny), q => Assert.True(q.uv.X >= 0.25f - 1e-4f && q.uv.Z <= 0.75f + 1e-4f && q.uv.Y >= 0.25f - 1e-4f && q.uv.W <= 0.75f + 1e-4f));
        Near(lastU, quads[nx - 1].uv.Z);
        // The upper-right corner is drawn once at the frame's full size.
        var frame = 10 / multiplier;
        Near(new Vector4(w - frame, h - frame, w, h), quads[^1].pos);
        Near(new Vector4(0.75f, 0.75f, 1, 1), quads[^1].uv);
    }

    [Fact]
    public void TiledKeepsItsMeshBoundedForATinyTileOnAHugeRect()
    {
        var img = MakeImage(new Vector2(10000, 10000), GraphicScene.MakeSprite(4, 4), Image.Type.Tiled);
        img.pixelsPerUnitMultiplier = 4; // 1-unit tiles: 10^8 of them unbounded
        img.Rebuild();
        Assert.InRange(img.Mesh.Vertices.Count, 4, 65000);
        Near(1e8f, Area(img.Mesh), 1e8f * 1e-4f);
    }
}
