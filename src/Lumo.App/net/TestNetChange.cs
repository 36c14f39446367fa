/*
 * Lets a tester pick a server set from a list and animates the button that opens it. Open finds
 * this host's picker or builds one from its layout, then OpenPicker wires the clicks, creates one
 * entry per configured server, selects the default and starts the sweep routine. ChangeNet is the
 * one path for a selection, by default or by click: it writes the choice to NetWorkConfigUtils,
 * moves the highlight and refreshes the texts. The entries and the highlighted one are kept
 * between openings, so reopening reuses them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Net;

/// <summary>
/// The test channels' server picker over the root canvas: the tester chooses which server set the app
/// talks to (for this run only) and sees its status and gate addresses. Elsewhere it never shows.
/// </summary>
public sealed class TestNetChange : HotFixBaseInheritMono
{
    /// <summary>Where the picker's layout lives; it is copied onto the root canvas when first opened.</summary>
    public const string LayoutPath = "Framework/Panels/TestNetChange/Prefab/TestNetChange";
    public const string NoNetsLog = "未正确配置服务器，请检查挂载是否有值";
    /// <summary>
    /// The placeholder takes the default that had no entry, so it must be formatted before
    /// normalNet is overwritten.
    /// </summary>
    public const string NoDefaultLog = "未在面板上的nets集合里挂载 服务器：{0},已将默认连接改为测试服";
    /// <summary>Seconds per sweep are 1 / this: four seconds.</summary>
    public const float SweepSpeed = 0.25f;
    public const float ItemScale = 0.85f, SelectedScale = 0.88f;

    /// <summary>
    /// Held as a host service instead of a plain static field, so the picker belongs to the current
    /// host.
    /// </summary>
    private sealed class HostState
    {
        public TestNetChange? instance;
    }

    private static HostState State => HostRuntime.Current.GetService(static _ => new HostState());

    /// <summary>The picker of this host, or null when none was made (or it was destroyed).</summary>
    public static TestNetChange? Instance => State.instance is { } live && live ? live : null;

    /// <summary>
    /// Selected on every OpenPicker; ChangeNet leaves it alone, so reopening returns to this server
    /// whatever was clicked before.
    /// </summary>
    public TestNetEnum normalNet = TestNetEnum.测试服_内;
    /// <summary>
    /// Servers to offer, in display order; the position becomes the number in the label.
    /// </summary>
    public List<TestNetEnum> nets = new();
    public Image? btnChange;
    public SceneObject? changePanel;
    public SceneObject? bg;
    public RectTransform? changeContent;
    public SceneObject? changeItem;
    public Text? curNetText;

    /// <summary>
    /// One entry per server, kept across openings; CreateChagne only adds servers that are not in
    /// it yet.
    /// </summary>
    [NonSerialized] public readonly Dictionary<TestNetEnum, SceneObject> items = new();
    [NonSerialized] public SceneObject? curSelectBtn;
    /// <summary>
    /// The entry now highlighted, remembered so the next selection can undo its scale and outline.
    /// </summary>
    [NonSerialized] public SceneObject? lastSelectBtn;
    [NonSerialized] public Routine? horseRaceLamp;
    /// <summary>
    /// Loop condition of the sweep: the routine ends at its next step once this is false.
    /// </summary>
    [NonSerialized] public bool isAnim;
    [NonSerialized] public bool isInit;
    /// <summary>
    /// Fill method as int, mapped to the fill origins the sweep may choose for it.
    /// </summary>
    [NonSerialized] public readonly Dictionary<int, List<int>> origins = new();

    /// <summary>The picker's chance: every colour and every sweep's side come from it (tests give their own).</summary>
    [NonSerialized] public Random random = HostRuntime.RandomOrShared;

    protected override void OnCreated()
    {
        State.instance = this;
    }

    protected override void OnDestroyed()
    {
        // A picker destroyed after another has registered must not clear the newer one, and State
        // can't be read without a current host.
        if (HostRuntime.HasCurrent && ReferenceEquals(State.instance, this)) State.instance = null;
    }

    /// <summary>
    /// Shows the picker on the "Test" channel (made from its layout when the host has none yet) and hides
    /// it on every other channel.
    /// </summary>
    public static void Open()
    {
        if (HotFixHook.TryStaticOverride(typeof(TestNetChange), nameof(Open), null, out _)) return;
        var picker = Instance;
        // Only creation is limited to the test channel; an existing picker still goes to
        // OpenPicker, which hides it elsewhere.
        if (picker is null && RuntimeTool.IsTestChannel()) picker = Create();
        picker?.OpenPicker();
    }

    /// <summary>Hides the picker (the user entered the app).</summary>
    public static void Close()
    {
        if (HotFixHook.TryStaticOverride(typeof(TestNetChange), nameof(Close), null, out _)) return;
        if (Instance is { } picker) picker.gameObject.SetActive(false);
    }

    private static TestNetChange? Create()
    {
        var go = BundleManager.Instance.GetGameObjectByUI(LayoutPath);
        if (go is null) return null;
        var picker = go.GetComponent<TestNetChange>();
        if (picker is null)
        {
            // Without the component the copy is useless, so it is removed at once instead of being
            // left in the scene.
            DestroyImmediate(go);
            return null;
        }
        if (UIUtils.RootCanvas is { } root) MiscUtils.AttachAndReset(go, root);
        return picker;
    }

    /// <summary>What <see cref="Open"/> does on this picker.</summary>
    public void OpenPicker()
    {
        if (HotFix()) return;
        if (!RuntimeTool.IsTestChannel())
        {
            gameObject.SetActive(false);
            return;
        }
        // Assigned, not added: a second handler after reopening would toggle twice per click and
        // leave the panel as it was.
        if (btnChange) PyxoEventListener.Get(btnChange!.gameObject)!.onClick = _ => TogglePanel();
        if (bg) PyxoEventListener.Get(bg)!.onClick = _ => TogglePanel();
        gameObject.SetActive(true);
        // Over whatever the boot page and the login pages put on the canvas.
        transform.SetAsLastSibling();
        ShowPanel(false);
        CreateChagne();
        if (items.Count == 0 || nets.Count == 0)
        {
            LogUtils.LogError(NoNetsLog);
            return;
        }
        if (!items.ContainsKey(normalNet))
        {
            LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, NoDefaultLog, normalNet));
            normalNet = TestNetEnum.测试服_内;
        }
        // The fallback server may be missing from the list too; then nothing is selected and no
        // sweep starts.
        if (!items.TryGetValue(normalNet, out var entry)) return;
        ChangeNet(entry, normalNet);
        if (!isInit)
        {
            // Must come before the routine starts, because a sweep picks no fill side while
            // origins is empty.
            InitOrigins();
            isInit = true;
        }
        // Stops the sweep of an earlier opening, otherwise two routines would drive the same
        // button.
        if (horseRaceLamp is not null) StopRoutine(horseRaceLamp);
        isAnim = true;
        horseRaceLamp = StartRoutine(HorseRaceLampAnim());
    }

    /// <summary>
    /// A missing panel counts as closed, so the toggle then asks to show.
    /// </summary>
    private void TogglePanel() => ShowPanel(!(changePanel && changePanel!.activeSelf));

    private void ShowPanel(bool visible)
    {
        if (changePanel) changePanel!.SetActive(visible);
        if (bg) bg!.SetActive(visible);
    }

    public void CreateChagne()
    {
        if (HotFix()) return;
        if (!changeItem || !changeContent) return;
        for (var i = 0; i < nets.Count; i++)
        {
            var net = nets[i];
            // A duplicate is skipped but still uses up its number: a list of A, A, B gives "0.A"
            // and "2.B".
            if (items.ContainsKey(net)) continue;
            var entry = Instantiate(changeItem!, changeContent!);
            entry.name = net.ToString();
            entry.SetActive(true);
            if (entry.GetComponentInChildren<Text>(true) is { } label)
                label.text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", i, net);
            entry.transform.localScale = new Vector3(ItemScale, ItemScale, 1);
            PyxoEventListener.Get(entry)!.onClick = _ => ChangeNet(entry, net);
            items[net] = entry;
        }
    }

    public void ChangeNet(SceneObject entry, TestNetEnum net)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [entry, net]); return; }
        curSelectBtn = entry;
        // Set before the text below is built, which reads the addresses from the same class.
        NetWorkConfigUtils.curTestNet = net;
        // The old highlight is undone first, so choosing the same entry again goes 0.88, 0.85,
        // 0.88 and stays selected.
        if (lastSelectBtn)
        {
            lastSelectBtn!.transform.localScale = new Vector3(ItemScale, ItemScale, 1);
            SetOutline(lastSelectBtn, false);
        }
        SetOutline(entry, true);
        entry.transform.localScale = new Vector3(SelectedScale, SelectedScale, 1);
        lastSelectBtn = entry;
        ShowPanel(false);
        if (btnChange && btnChange!.GetComponentInChildren<Text>(true) is { } label) label.text = net.ToString();
        if (!curNetText) return;
        curNetText!.text = "当前选择服务器:"
            + string.Format(CultureInfo.InvariantCulture, "[<color={0}>{1}</color>]\n\n", GetRandomColorForString(), net)
            + "服务器状态地址=<color=blue>" + NetWorkConfigUtils.HttpGetServerStatusUrl
            + "</color>\n\n短连接地址=<color=green>" + NetWorkConfigUtils.HttpCommonUrl + "</color>";
        if (curNetText.GetComponent<CommonAnimationNew>() is { } anim) anim.PlayAll();
    }

    private static void SetOutline(SceneObject? entry, bool on)
    {
        if (entry && entry!.GetComponentInChildren<GraphicOutline>(true) is { } outline) outline.enabled = on;
    }

    public void InitOrigins()
    {
        if (HotFix()) return;
        origins.Clear();
        origins[(int)Image.FillMethod.Horizontal] = [0, 1];
        origins[(int)Image.FillMethod.Vertical] = [1, 0];
        origins[(int)Image.FillMethod.Radial360] = [3, 1, 0, 2];
    }

    /// <summary>Sweeps the button's fill from a random side, 4 s a sweep, fading its colour to a new random one.</summary>
    public IEnumerator HorseRaceLampAnim()
    {
        var sweeping = false;
        var time = 0f;
        var fromColor = GetRandomColorForColor();
        var toColor = Color.red;
        float fillFrom = 0, fillTo = 1;
        while (isAnim)
        {
            if (HotFixRoutineStep()) yield break;
            // A sweep begins with one frame that only picks side and colour; the following frames
            // draw it.
            if (!sweeping)
            {
                if (btnChange && origins.Count > 0)
                {
                    var pick = origins.ElementAt(random.Next(origins.Count));
                    btnChange!.fillMethod = (Image.FillMethod)pick.Key;
                    btnChange.fillOrigin = pick.Value[random.Next(pick.Value.Count)];
                }
                toColor = GetRandomColorForColor();
                sweeping = true;
            }
            else
            {
                if (btnChange)
                {
                    // Drawn before time advances, so each sweep's first drawn frame shows exactly
                    // its start value.
                    btnChange!.fillAmount = fillFrom + (fillTo - fillFrom) * Math.Clamp(time, 0, 1);
                    btnChange.color = Color.Lerp(fromColor, toColor, time);
                }
                // At 60 frames a second this adds about 0.0042 a frame, reaching 1 after some 240
                // frames.
                time += SweepSpeed * HostRuntime.Current.Clock.deltaTime;
                if (time >= 1)
                {
                    time = 0;
                    // The next sweep starts where this one ended, in fill and colour: 0 to 1, then
                    // 1 to 0, so nothing jumps.
                    fillFrom = fillTo;
                    fromColor = toColor;
                    fillTo = fillTo <= 0 ? 1 : 0;
                    sweeping = false;
                }
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    /// <summary>"#" and six upper-case hex digits of a random opaque colour; white is shown as "#484EFF".</summary>
    public string GetRandomColorForString()
    {
        if (HotFix(out var result)) return result as string ?? "";
        // Converting to Color32 gives byte channels for the hex format: 255, 128, 0 becomes
        // "#FF8000".
        Color32 c = GetRandomColorForColor();
        var text = string.Create(CultureInfo.InvariantCulture, $"#{c.r:X2}{c.g:X2}{c.b:X2}");
        return text == "#FFFFFF" ? "#484EFF" : text;
    }

    public Color GetRandomColorForColor()
    {
        if (HotFix(out var result)) return result is Color c ? c : Color.white;
        // Uses three draws from random, so a selection made during the animation shifts the
        // colours and sides that follow.
        return new Color(Unit(), Unit(), Unit(), 1);
    }

    private float Unit() => Math.Clamp((float)random.NextDouble(), 0f, 1f);
}
