using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The ordinary image with an offset added to each corner (the breathing item animates them).</summary>
public class UISkewImage : Image
{
    [SerializeField] private Vector3 offsetLeftButtom;
    [SerializeField] private Vector3 offsetRightButtom;
    [SerializeField] private Vector3 offsetLeftTop;
    [SerializeField] private Vector3 offsetRightTop;

    [NotSerialized] public Vector3 OffsetLeftButtom { get => offsetLeftButtom; set { offsetLeftButtom = value; SetAllDirty(); } }
    [NotSerialized] public Vector3 OffsetRightButtom { get => offsetRightButtom; set { offsetRightButtom = value; SetAllDirty(); } }
    [NotSerialized] public Vector3 OffsetLeftTop { get => offsetLeftTop; set { offsetLeftTop = value; SetAllDirty(); } }
    [NotSerialized] public Vector3 OffsetRightTop { get => offsetRightTop; set { offsetRightTop = value; SetAllDirty(); } }

    /// <summary>A simple image's vertices come lower left, upper left, upper right, lower right; later ones take the lower-right offset.</summary>
    public Vector3 GetOffsetVector(int i) => i switch
    {
        0 => offsetLeftButtom,
        1 => offsetLeftTop,
        2 => offsetRightTop,
        _ => offsetRightButtom,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var v = UIVertex.simpleVert;
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.position += GetOffsetVector(i);
            vh.SetUIVertex(v, i);
        }
    }
}
