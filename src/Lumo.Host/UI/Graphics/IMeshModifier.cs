using System.Numerics;

namespace Lumo.Host;

/// <summary>A component that rewrites the mesh of the graphic on its object (shadows, outlines, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
