/*
 * Checks that scene objects refuse to be touched from any thread but the host's. Each theory row
 * names an operation or property and the member expected in the message; the test builds its
 * targets on the test thread, picks the matching action, runs it on a worker thread and joins it.
 * The worker's exception comes back through a captured local, which the test thread reads only
 * after the join. The first theory also checks that the refused operation left the objects as they
 * were.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Scene;

/// <summary>Scene objects refuse every other thread, in every build, naming what was touched.</summary>
public sealed class MainThreadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so no row sees another's scene. Objects made with
    /// new SceneObject land in this host's scene without being handed it, which is why the root
    /// count below can be exact.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Behaviour { }

    public static TheoryData<string, string> Operations => new()
    {
        { "activate", "SetActive" },
        { "add a component", "AttachComponent" },
        { "reparent", "SetParent" },
        { "move", "RectTransform.anchoredPosition3D" },
        { "destroy", "Destroy" },
        { "destroy at once", "DestroyImmediate" },
        { "run a frame", "RunFrame" },
        { "make an object in its scene", "new SceneObject" },
    };

    /// <summary>
    /// The message names the member that holds the check, which need not be the one called: setting
    /// anchoredPosition is reported as RectTransform.anchoredPosition3D, and Instantiate as new
    /// SceneObject.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void AnOperationFromAWorkerThreadThrowsWithTheMembersName(string operation, string member)
    {
        var target = new SceneObject("target");
        var parent = new SceneObject("parent");
        Action touch = operation switch
        {
            "activate" => () => target.SetActive(false),
            "add a component" => () => target.AddComponent<Marker>(),
            "reparent" => () => target.transform.SetParent(parent.transform),
            "move" => () => target.transform.anchoredPosition = new System.Numerics.Vector2(5, 5),
            "destroy" => () => HostObject.Destroy(target),
            "destroy at once" => () => HostObject.DestroyImmediate(target),
            "run a frame" => () => host.Runtime.RunFrame(1.0 / 60),
            "make an object in its scene" => () => HostObject.Instantiate(target),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        // An exception that escapes a raw thread would end the test process, so the worker stores
        // it here. Join makes the write visible to the test thread before it is read.
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { touch(); }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();

        var e = Assert.IsType<InvalidOperationException>(thrown);
        // The colon closes the name, so a message that starts with "DestroyImmediate:" cannot pass
        // for "Destroy".
        Assert.StartsWith(member + ":", e.Message);
        // Nothing changed on the way.
        Assert.True(target.activeSelf);
        Assert.False(target.IsDestroyed);
        Assert.Null(target.transform.parent);
        Assert.Null(target.GetComponent<Marker>());
        // The two roots are target and parent. A reparent that went through would leave one, and a
        // copy from Instantiate would make three.
        Assert.Equal(2, host.Scene.Roots.Count);
    }

    public static TheoryData<string> SettableMembers => new()
    {
        "Image.color", "Image.sprite", "Image.fillAmount", "Image.type", "Image.material", "Text.text", "Text.fontSize",
        "RawImage.uvRect", "RectTransform.sizeDelta", "RectTransform.localScale", "RectTransform.anchorMin",
        "CanvasGroup.alpha", "LayoutElement.preferredWidth",
    };

    // Every property that marks a graphic, a layout or a transform dirty checks the thread, not only scene
    // operations: the dirty lists are the host's and unlocked.
    [Theory]
    [MemberData(nameof(SettableMembers))]
    public void SettingAGraphicLayoutOrTransformPropertyFromAWorkerThreadThrowsWithItsName(string member)
    {
        // A RectTransform row needs no case in the switch below, because the object already has
        // its transform. For the others the part before the dot picks the component, as in "Text"
        // from "Text.fontSize".
        var o = new SceneObject("target");
        // The component is made on the host's thread; only the set runs on the worker.
        switch (member[..member.IndexOf('.')])
        {
            // Starting as Filled makes the later set to Sliced a real change of value in the
            // "Image.type" row.
            case "Image": o.AddComponent<Image>().type = Image.Type.Filled; break;
            case "Text": o.AddComponent<Text>(); break;
            case "RawImage": o.AddComponent<RawImage>(); break;
            case "CanvasGroup": o.AddComponent<CanvasGroup>(); break;
            case "LayoutElement": o.AddComponent<LayoutElement>(); break;
        }
        host.Runtime.RunFrame(1.0 / 60);
        // Made here so that the worker's action only assigns it. The material is instead
        // constructed inside its action, so that row also needs the Material constructor to get
        // through on a worker.
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        Action set = member switch
        {
            "Image.color" => () => o.GetComponent<Image>()!.color = new Color(1, 0, 0, 1),
            "Image.sprite" => () => o.GetComponent<Image>()!.sprite = sprite,
            "Image.fillAmount" => () => o.GetComponent<Image>()!.fillAmount = 0.5f,
            "Image.type" => () => o.GetComponent<Image>()!.type = Image.Type.Sliced,
            "Image.material" => () => o.GetComponent<Image>()!.material = new Material("backblur"),
            "Text.text" => () => o.GetComponent<Text>()!.text = "你好",
            "Text.fontSize" => () => o.GetComponent<Text>()!.fontSize = 40,
            "RawImage.uvRect" => () => o.GetComponent<RawImage>()!.uvRect = new Rect(0, 0, 0.5f, 0.5f),
            "RectTransform.sizeDelta" => () => o.transform.sizeDelta = new System.Numerics.Vector2(10, 10),
            "RectTransform.localScale" => () => o.transform.localScale = new System.Numerics.Vector3(2, 2, 1),
            "RectTransform.anchorMin" => () => o.transform.anchorMin = new System.Numerics.Vector2(0.25f, 0.75f),
            "CanvasGroup.alpha" => () => o.GetComponent<CanvasGroup>()!.alpha = 0.5f,
            "LayoutElement.preferredWidth" => () => o.GetComponent<LayoutElement>()!.preferredWidth = 30,
            _ => throw new ArgumentOutOfRangeException(nameof(member)),
        };

        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { set(); }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();

        // IsType fails on null too, so a set that goes through without throwing fails the test.
        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith(member + ":", e.Message);
    }
}
