using System.Numerics;

namespace Lumo.Host;

// A frame is compared with the last one drawn before anything is drawn: every input of the picture
// (each graphic's mesh version, world matrix, group alpha and clip; its texture's pixels version and
// sampling; its material's parameters; the clear colour and the frame's size) is kept from the last
// drawn frame. When none moved, the surface still holds that picture: nothing is drawn or presented.
internal sealed partial class FrameRenderer
{
    private readonly struct Drawn(in DrawItem item, Texture? texture, int materialStamp, Rect rect)
    {
        public readonly Graphic Graphic = item.Graphic;
        public readonly int MeshVersion = item.Graphic.Mesh.Version;
        public readonly Matrix4x4 World = item.World;
        public readonly float Alpha = item.Alpha;
        public readonly bool Clipped = item.Clipped;
        public readonly Rect Clip = item.Clip;
        public readonly Texture? Texture = texture;
        public readonly int TextureVersion = texture?.Version ?? 0;
        public readonly FilterMode Filter = texture?.filterMode ?? default;
        public readonly TextureWrapMode Wrap = texture?.wrapMode ?? default;
        public readonly Material? Material = item.Graphic.material;
        public readonly int MaterialStamp = materialStamp;
        public readonly Rect Rect = rect;
    }

    private readonly List<Drawn> drawn = new();
    private Color drawnClear;
    private bool invalid = true;

    /// <summary>True when the last Draw phase drew a new picture; false when nothing changed and the surface kept the one before.</summary>
    public bool FrameChanged { get; private set; }

    /// <summary>Frames left undrawn because nothing in them changed (since the renderer was made).</summary>
    public long StillFrames { get; private set; }

    /// <summary>The next frame is drawn in full even if nothing changed (the window lost its picture, or a caller wants a fresh one).</summary>
    public void Invalidate() => invalid = true;

    /// <summary>True when the collected frame has exactly the inputs of the one drawn last.</summary>
    private bool SameAsDrawn(List<DrawItem> items, int w, int h)
    {
        if (invalid || !hasFrame || w != Width || h != Height || ClearColor != drawnClear || items.Count != drawn.Count) return false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var d = drawn[i];
            var g = item.Graphic;
            if (!ReferenceEquals(g, d.Graphic) || g.Mesh.Version != d.MeshVersion || item.Alpha != d.Alpha || item.Clipped != d.Clipped) return false;
            if (!item.World.Equals(d.World) || (item.Clipped && !item.Clip.Equals(d.Clip))) return false;
            var texture = g.mainTexture;
            if (!ReferenceEquals(texture, d.Texture)) return false;
            if (texture is not null && (texture.Version != d.TextureVersion || texture.filterMode != d.Filter || texture.wrapMode != d.Wrap)) return false;
            var material = g.material;
            if (!ReferenceEquals(material, d.Material) || MaterialStampOf(material) != d.MaterialStamp) return false;
            if (g.snapsToPixels && !g.rectTransform.rect.Equals(d.Rect)) return false;
        }
        return true;
    }

    private void RememberDrawn(List<DrawItem> items)
    {
        drawn.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var g = items[i].Graphic;
            drawn.Add(new Drawn(items[i], g.mainTexture, MaterialStampOf(g.material), g.snapsToPixels ? g.rectTransform.rect : default));
        }
        drawnClear = ClearColor;
        invalid = false;
    }

    /// <summary>The parameters of an effect material, as one number (textures by their pixels version too).</summary>
    private static int MaterialStampOf(Material? material)
    {
        if (material is null) return 0;
        var hash = new HashCode();
        hash.Add(material.shader);
        foreach (var kv in material.Parameters)
        {
            hash.Add(kv.Key);
            hash.Add(kv.Value);
            if (kv.Value is Texture t) hash.Add(t.Version);
        }
        return hash.ToHashCode();
    }
}
