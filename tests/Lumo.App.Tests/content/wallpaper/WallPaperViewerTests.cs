/*
 * Runs the wallpaper store and its viewer against a local web server that serves generated
 * pictures. Scene writes the picture files and the two config tables and then calls Init on the
 * shared WallPaperManager, so it has to come first in a test that uses the store. Load and Open
 * ask that manager for a picture or a page and run the scene until it is there, and Drag turns a
 * page. Results are read from the manager's list of held pictures, from the open node, and from
 * the server's journal, which tells a fetch from a cache hit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The wallpaper viewer and its picture store on the stand-in: 18 wallpapers of one type, the third members only.</summary>
public sealed class WallPaperViewerTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    private const string Type = "4609100";
    /// <summary>
    /// Ids run from 8001 to 8018; the member picture 8003 is the third row. Count has to stay above
    /// 16, because two tests load seventeen pictures to set off the release.
    /// </summary>
    private const int First = 8001, VipId = 8003, Count = 18;
    private const int Width = 108, Height = 192;

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; an instance field
    /// would hand the same version out again.
    /// </summary>
    private static int version = 100;

    private ChatScene Scene(bool vip = false, bool render = false)
    {
        // A version of its own per scene: the picture cache outlives a test.
        var v = Interlocked.Increment(ref version).ToString(CultureInfo.InvariantCulture);
        var s = new ChatScene(standIn, render: render, vip: vip);
        var rows = new JsonArray();
        var versions = new JsonArray();
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", "lumo", "Assets", "Wallpaper")).FullName;
        for (var i = 0; i < Count; i++)
        {
            var id = First + i;
            // Only the row whose id equals VipId gets IsVip "1". The flags are strings while the
            // id is a number.
            rows.Add(new JsonObject { ["Id"] = id, ["IsPutAway"] = "1", ["Type"] = Type, ["IsVip"] = id == VipId ? "1" : "0", ["Tag"] = "0" });
            versions.Add(new JsonObject { ["Id"] = id, ["WallPaper"] = v, ["Display"] = v });
            // The bytes are PNG under a .jpg name, so loading has to go by the content and not by
            // the extension.
            File.WriteAllBytes(Path.Combine(dir, id.ToString(CultureInfo.InvariantCulture) + ".jpg"), Gradient(i));
        }
        CommonConfigManager.BaseData[JsonNameConfig.WallPaperConfig] = rows;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownWallPaperConfig] = versions;
        WallPaperManager.Instance.Init();
        return s;
    }

    private static WallPaperManager Store => WallPaperManager.Instance;

    /// <summary>A soft dusk gradient, its hue shifted by the wallpaper's place.</summary>
    private static byte[] Gradient(int i)
    {
        var t = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Dividing by the last index makes both f and g run from 0 to 1 inclusive.
                var f = y / (float)(Height - 1);
                var g = x / (float)(Width - 1);
                // The sums stay inside a byte for the last wallpaper, i = 17: red reaches at most
                // 40 + 150 + 51 = 241 and blue 150 + 68 = 218. A larger Count or step could wrap
                // around.
                pixels[y * Width + x] = new Color32((byte)(40 + 150 * f + i * 3), (byte)(60 + 80 * g * (1 - f)), (byte)(150 - 60 * f + i * 4), 255);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Counts plain requests only; one for the same path with a query string is left out.
    /// </summary>
    private int Fetched(int id) => standIn.Server.Journal.Entries.Count(e => e.Path == "/lumo/Assets/Wallpaper/" + id + ".jpg" && e.Query.Length == 0);

    private static Texture2D? Load(ChatScene s, int id)
    {
        Texture2D? got = null;
        // A flag of its own, because the callback may answer with null and got alone could not
        // tell that from no answer yet.
        var done = false;
        Store.GetWallPaperForId(id, t => { got = t; done = true; });
        Assert.True(s.Until(() => done, 600));
        return got;
    }

    private static WallPaperNode Open(ChatScene s, int id)
    {
        Store.OpenWallPaper(id);
        // The null check matters: while nothing is loaded, texture and wallPaper could both be
        // null and compare as equal.
        Assert.True(s.Until(() => Store.node?._curItem is { } page && page.image!.texture == page.data!.wallPaper && page.data.wallPaper is not null, 900));
        return Store.node!;
    }

    private static void Drag(ChatScene s, WallPaperNode node, bool left)
    {
        var scroll = node.superScroll!;
        var w = scroll.transform.rect.width;
        // The handlers get no event data; the movement comes from SetContentPos instead. On a page
        // 1000 wide, a drag left puts the content at -600.
        scroll.OnBeginDrag(null!);
        scroll.SetContentPos(new System.Numerics.Vector2(left ? -w * 0.6f : w * 0.6f, 0));
        s.StepSeconds(0.5);
        scroll.OnEndDrag(null!);
        // The page settles by animation, so the index is read only after it has stopped.
        Assert.True(s.Until(() => !scroll.isAnimMoving, 200));
        s.Step();
    }

    /// <summary>
    /// First row: 1920 - 90 - 120 leaves 1710 of height, the width follows as 1710 * 1080 / 1920 =
    /// 961.875, and the picture moves down by half of the 210 taken, so y is -105. In the second
    /// row 2400 - 210 = 2190 still holds the full 1920, so nothing changes. In the third only 1900
    /// is left, which gives 1068.75 and -250.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 90, 120, 961.875f, 1710, -105)]
    [InlineData(1080, 2400, 90, 120, 0, 0, 0)]
    [InlineData(1080, 2400, 200, 300, 1068.75f, 1900, -250)]
    public void ThePictureFitsUnderTheTopBar(float cw, float ch, float offset, float bar, float w, float h, float y)
    {
        var (size, position) = WallPaperItem.Place(cw, ch, offset, bar, 1920);
        // Zero in the table stands for a null result, meaning the size or position is left alone.
        if (w == 0) Assert.Null(size);
        else
        {
            Assert.Equal(w, size!.Value.X, 3);
            Assert.Equal(h, size.Value.Y, 3);
        }
        if (y == 0) Assert.Null(position);
        else Assert.Equal(y, position!.Value.Y, 3);
    }

    [Fact]
    public void TheSeventeenthPictureLeavesSixHeldTheNewestOnes()
    {
        using var s = Scene();
        var pictures = new List<Texture2D>();
        for (var i = 0; i < 17; i++) pictures.Add(Load(s, First + i)!);
        s.Step();
        // Seventeen loads release the eleven oldest, leaving 8012 to 8017 in the order they were
        // loaded.
        Assert.Equal(Enumerable.Range(11, 6).Select(i => First + i), Store._hasLoadDatas.Select(d => d.wallPaperId));
        Assert.All(pictures.Take(11), p => Assert.True(p.IsDestroyed));
        Assert.All(pictures.Skip(11), p => Assert.False(p.IsDestroyed));
        // Release clears the picture but keeps the data row, so the id can still be looked up.
        Assert.Null(Store.GetDataForId(First)!.wallPaper);

        // A released one loads again from the file cache, not the host.
        var fetched = Fetched(First);
        Assert.NotNull(Load(s, First));
        Assert.Equal(fetched, Fetched(First));
    }

    [Fact]
    public void TwoAsksAtOnceFetchOnceAndAreAnsweredInOrder()
    {
        using var s = Scene();
        var answers = new List<string>();
        Store.GetWallPaperForId(First, t => answers.Add("a:" + (t is not null)));
        // No frame runs between the two asks, so the second arrives while the first is still
        // loading and has to share its fetch.
        Store.GetWallPaperForId(First, t => answers.Add("b:" + (t is not null)));
        Assert.True(s.Until(() => answers.Count == 2, 600));
        Assert.Equal(["a:True", "b:True"], answers);
        Assert.Equal(1, Fetched(First));
        Assert.Single(Store._hasLoadDatas);
        // Held now: at once, and the list is not touched.
        Store.GetWallPaperForId(First, t => answers.Add("c:" + (t is not null)));
        // Nothing is stepped after the ask, so the callback must have run inside the call.
        Assert.Equal("c:True", answers[^1]);
        Assert.Single(Store._hasLoadDatas);
    }

    [Fact]
    public void AReleasedPageShowsItsThumbnailThenTheFullPictureFromTheCache()
    {
        using var s = Scene();
        // Seventeen loads push the first picture out of memory, so the page below cannot start
        // with the full one.
        for (var i = 0; i < 17; i++) Load(s, First + i);
        var thumbnailShown = false;
        Store.OpenWallPaper(First);
        Assert.True(s.Until(() =>
        {
            if (Store.node?._curItem is not { } page) return false;
            // The thumbnail is only on screen in passing, so it is noted inside the polled
            // condition; a check afterwards would come too late.
            if (page.data!.display is { } d && page.image!.texture == d) thumbnailShown = true;
            return page.data.wallPaper is not null && page.image!.texture == page.data.wallPaper;
        }, 900));
        Assert.True(thumbnailShown);
        // The one fetch is from the first load; opening the page added none.
        Assert.Equal(1, Fetched(First));
        Assert.False(Store.node!.loading!.activeSelf);
    }

    [Fact]
    public void ANonMemberSeesAMembersPictureWithTheMemberButtonUntilBecomingOne()
    {
        using var s = Scene();
        var node = Open(s, VipId);
        Assert.True(node.vipBtn!.activeSelf);
        Assert.False(node.downloadBtn!.activeSelf);
        Assert.False(node.collectToggle!.gameObject.activeSelf);

        PyxoEventListener.Get(node.vipBtn)!.onClick!(node.vipBtn);
        s.StepSeconds(0.5);
        Assert.True(NodeManager.GetNode<MemberCenterNode>());
        NodeManager.DestroyNode<MemberCenterNode>();
        s.Step();

        UserInfoModel.Instance.data = new UserInfoData { isVip = true };
        // The new user data is set before the action is raised. No frame runs before the asserts,
        // so the open page must switch its buttons within this call.
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data);
        Assert.False(node.vipBtn.activeSelf);
        Assert.True(node.downloadBtn.activeSelf);
        Assert.True(node.collectToggle.gameObject.activeSelf);
    }

    [Fact]
    public void SaveDoesNothingWhileLoadingAndLaterHandsThePictureToThePhotoAlbum()
    {
        using var s = Scene();
        s.Plugin.Script("PermissionManager.SetRequestPermission", true);
        Store.OpenWallPaper(First + 5);
        Assert.True(s.Until(() => Store.node?._curItem is not null && Store.node.loading!.activeSelf, 600));
        var node = Store.node!;
        var folder = Path.Combine(s.Host.Runtime.Device.PersistentDataPath, "DCIM", "Camera");
        string[] Saved() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg") : [];
        // The folder may already hold pictures, so later checks compare with this list.
        var before = Saved();
        PyxoEventListener.Get(node.downloadBtn)!.onClick!(node.downloadBtn!);
        // The answer is given here too, so a save wrongly started during loading would leave a
        // file behind.
        RecordingPlugin.Answer("NativePhotosTool", "SaveTexture", null);
        s.StepSeconds(0.2);
        Assert.Equal(before, Saved());

        Assert.True(s.Until(() => !node.loading!.activeSelf, 600));
        PyxoEventListener.Get(node.downloadBtn)!.onClick!(node.downloadBtn!);
        Assert.NotNull(Store.GetDataForId(First + 5)!.wallPaper);
        RecordingPlugin.Answer("NativePhotosTool", "SaveTexture", null);
        Assert.True(s.Until(() => Saved().Length > before.Length, 100));
        var saved = new Texture2D(1, 1);
        // Single also proves that just one file was added. Its size is that of the full picture,
        // 108 by 192.
        Assert.True(saved.LoadImage(File.ReadAllBytes(Saved().Except(before).Single())));
        Assert.Equal((Width, Height), (saved.width, saved.height));
    }

    [Fact]
    public void ADragLeftGoesForwardAndClosingDestroysEveryFullPicture()
    {
        using var s = Scene(vip: true);
        var node = Open(s, First);
        Drag(s, node, left: true);
        Assert.Equal(1, node.curDataIndex);
        Assert.Equal(First + 1, node._curItem!.data!.wallPaperId);
        Assert.True(s.Until(() => node._curItem.data.wallPaper is not null, 600));
        Drag(s, node, left: false);
        Assert.Equal(0, node.curDataIndex);
        // A drag back on the first page has nowhere to go and must leave the index at 0.
        Drag(s, node, left: false);
        Assert.Equal(0, node.curDataIndex);

        // Copied out before closing, because Close empties the list and the textures are still
        // needed for the check.
        var held = Store._hasLoadDatas.Select(d => d.wallPaper!).ToList();
        Assert.NotEmpty(held);
        node.Close();
        Assert.True(s.Until(() => Store.node is null, 200));
        s.Step();
        Assert.Empty(Store._hasLoadDatas);
        Assert.All(held, t => Assert.True(t.IsDestroyed));
    }

    [Theory]
    [InlineData(true, "wallpaper-viewer")]
    [InlineData(false, "wallpaper-viewer-locked")]
    public void TheViewerMatchesItsPicture(bool vip, string golden)
    {
        using var s = Scene(vip: vip, render: true);
        Open(s, VipId);
        s.StepSeconds(0.5);
        // Up to 0.3 percent of the picture may differ beyond the tolerance.
        GoldenImage.AssertMatches(s.Picture(), golden, tolerance: 8, maxDifferingShare: 0.003);
    }
}
