using System.Collections;
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>A frame in which nothing changes allocates nothing: no garbage, so no collection pauses between frames.</summary>
public sealed class StillFrameTests
{
    private sealed class Ticker : Behaviour
    {
        public int frames;

        protected override void OnUpdate() => frames++;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                yield return WaitForEndOfFrame;
            }
        }

        private static readonly WaitForEndOfFrame WaitForEndOfFrame = new();
    }

    // Placement, group and layout setters check their thread on every call: the check itself must cost no string.
    private sealed class Mover : Behaviour
    {
        public RectTransform? box;
        public CanvasGroup? group;
        public LayoutElement? element;
        public int frames;

        protected override void OnUpdate()
        {
            frames++;
            box!.anchoredPosition = new Vector2(4 + frames % 40, 8);
            box.localScale = new Vector3(1 + frames % 3 * 0.25f, 1, 1);
            group!.alpha = 0.5f + frames % 5 * 0.1f;
            element!.preferredWidth = 20 + frames % 9;
        }
    }

    [Fact]
    public void AFrameThatMovesFadesAndSetsALayoutElementAllocatesNothing()
    {
        using var scene = new RenderScene(270, 480);
        var box = scene.Quad(scene.Canvas.transform, 4, 8, 30, 30, new Color(0.3f, 0.6f, 1f));
        var mover = new SceneObject("Mover").AddComponent<Mover>();
        mover.box = box.rectTransform;
        mover.group = box.gameObject.AddComponent<CanvasGroup>();
        mover.element = box.gameObject.AddComponent<LayoutElement>();
        scene.Host.StepFrames(120);

        var (allocated, stepped) = LeastAllocated(scene.Host);

        Assert.Equal(120 + stepped, mover.frames);
        Assert.True(scene.Renderer.FrameChanged);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStillFrameWithGraphicsTextRoutinesAndAPointerAllocatesNothing()
    {
        using var scene = new RenderScene(270, 480);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        scene.Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var font = new Font("Noto Sans CJK SC");
        for (var i = 0; i < 20; i++)
        {
            var card = scene.Quad(scene.Canvas.transform, 4 + i % 4 * 66, 4 + i / 4 * 60, 60, 50, new Color(1f, 0.6f, 0.3f));
            var text = SceneRects.Place(card.transform, "label", 4, 4, 52, 30).gameObject.AddComponent<Text>();
            text.font = font;
            text.fontSize = 16;
            text.text = "今日心情";
        }
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.EveryFrame());
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(30, 30)));
        scene.Host.StepFrames(120);

        var (allocated, stepped) = LeastAllocated(scene.Host);

        Assert.Equal(120 + stepped, ticker.frames);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The fewest bytes this thread allocated over a run of 60 frames, trying runs until one allocates nothing.
    /// On a busy machine the runtime installs recompiled hot code late, and that lands on this thread in
    /// whichever run it falls; a frame that allocates does so in every run.
    /// </summary>
    private static (long least, int stepped) LeastAllocated(HeadlessHost host, int frames = 60, int runs = 20)
    {
        var least = long.MaxValue;
        var stepped = 0;
        for (var i = 0; i < runs && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            stepped += frames;
        }
        return (least, stepped);
    }
}
