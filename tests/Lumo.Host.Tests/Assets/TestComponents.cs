using System.Numerics;
using Lumo.Host;

[assembly: ComponentRegistrations(typeof(Lumo.Host.Tests.Assets.TestComponents))]

namespace Lumo.Host.Tests.Assets;

/// <summary>The components the demo layouts use; the bundle builder registers them through this class too.</summary>
public static class TestComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<DemoCard>();
        ComponentRegistry.Register<CreatedProbe>();
    }
}

public enum CardStyle { Flat, Rounded }

/// <summary>A nested value: no component, no asset, just numbers.</summary>
public sealed class Padding
{
    public int left, right, top, bottom;
}

/// <summary>A card with one member of each kind a layout can state.</summary>
public sealed class DemoCard : Behaviour
{
    public SceneObject? target;
    public Sprite? icon;
    [SerializeField] private Sprite? panel = null;
    public string label = "";
    public string caption = "";
    public int count;
    public Color tint = Color.white;
    public CardStyle style;
    public List<string> tags = new();
    public Vector2 offset;
    public Padding padding = new();
    public RectTransform[] links = [];
    public TextAsset? table;
    public DemoCard? next;

    /// <summary>Run-time state: not saved, so a copy does not share the source's callback.</summary>
    public Action? onTap;

    public Sprite? Panel => panel;
}

/// <summary>Records, in its created notice, what its members and the objects they point at held then.</summary>
public sealed class CreatedProbe : Behaviour
{
    public DemoCard? card;
    public SceneObject? target;
    public AudioClip? clip;

    public bool CreatedRan;
    public string? SeenCardLabel;
    public string? SeenTargetName;
    public bool SeenClip;
    public bool EnabledRan;

    protected override void OnCreated()
    {
        CreatedRan = true;
        SeenCardLabel = card?.label;
        SeenTargetName = target?.name;
        SeenClip = clip is not null;
    }

    protected override void OnEnabled() => EnabledRan = true;
}
