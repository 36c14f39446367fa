using System.Numerics;

namespace Lumo.Host;

public sealed partial class GraphicRaycaster
{
    /// <summary>
    /// The objects this raycaster covers in tree order, with their rects and inverse world matrices.
    /// The list follows the hierarchy version, the matrices the geometry version, so a screen
    /// that does not move is hit-tested without recomputing a matrix.
    /// </summary>
    private sealed class HitCache
    {
        internal struct Entry
        {
            public RectTransform transform;
            public int parent;
            public Rect rect;
            public Matrix4x4 worldToLocal;
            public bool hasInverse;
        }

        private Entry[] nodes = new Entry[16];
        private long hierarchyVersion = -1, raycasterVersion = -1, geometryVersion = -1;
        private RectTransform? root;

        public int Count { get; private set; }
        public ref Entry Node(int i) => ref nodes[i];

        public void Refresh(RectTransform canvasRoot)
        {
            var scene = canvasRoot.gameObject.Scene;
            var structural = !ReferenceEquals(root, canvasRoot) || hierarchyVersion != scene.HierarchyVersion || raycasterVersion != scene.RaycasterVersion;
            if (structural)
            {
                root = canvasRoot;
                hierarchyVersion = scene.HierarchyVersion;
                raycasterVersion = scene.RaycasterVersion;
                Count = 0;
                Collect(canvasRoot, -1, isRoot: true);
                geometryVersion = -1;
            }
            if (geometryVersion != scene.GeometryVersion)
            {
                geometryVersion = scene.GeometryVersion;
                ComputeGeometry();
            }
        }

        private void Collect(RectTransform t, int parent, bool isRoot)
        {
            // A nested canvas with a raycaster of its own is that raycaster's business.
            if (!isRoot && t.gameObject.GetComponent<GraphicRaycaster>() is not null) return;
            if (Count == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            var index = Count++;
            nodes[index] = new Entry { transform = t, parent = parent };
            foreach (var child in t.children) Collect(child, index, isRoot: false);
        }

        /// <summary>
        /// Rects and inverse world matrices top-down from the cached parent, each node's placement
        /// computed once. A node that is neither rotated nor scaled only shifts its parent's inverse.
        /// </summary>
        private void ComputeGeometry()
        {
            for (var i = 0; i < Count; i++)
            {
                ref var n = ref nodes[i];
                var t = n.transform;
                if (n.parent < 0)
                {
                    n.rect = t.rect;
                    n.hasInverse = Matrix4x4.Invert(t.localToWorldMatrix, out n.worldToLocal);
                    continue;
                }
                ref var p = ref nodes[n.parent];
                var pr = p.rect;
                Vector2 aMin = t.anchorMin, aMax = t.anchorMax, pivot = t.pivot, size = t.sizeDelta;
                var w = pr.width * (aMax.X - aMin.X) + size.X;
                var h = pr.height * (aMax.Y - aMin.Y) + size.Y;
                n.rect = new Rect(-pivot.X * w, -pivot.Y * h, w, h);
                if (!p.hasInverse) { n.hasInverse = false; continue; }
                var anchored = t.anchoredPosition3D;
                var local = new Vector3(
                    pr.x + pr.width * Mathf.LerpUnclamped(aMin.X, aMax.X, pivot.X) + anchored.X,
                    pr.y + pr.height * Mathf.LerpUnclamped(aMin.Y, aMax.Y, pivot.Y) + anchored.Y,
                    anchored.Z);
                var rotation = t.localRotation;
                var scale = t.localScale;
                if (rotation.IsIdentity && scale == Vector3.One)
                {
                    n.worldToLocal = p.worldToLocal;
                    n.worldToLocal.M41 -= local.X;
                    n.worldToLocal.M42 -= local.Y;
                    n.worldToLocal.M43 -= local.Z;
                    n.hasInverse = true;
                    continue;
                }
                var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(local);
                n.hasInverse = Matrix4x4.Invert(m, out var localInverse);
                if (n.hasInverse) n.worldToLocal = p.worldToLocal * localInverse;
            }
        }

        /// <summary>The screen point in node i's local plane.</summary>
        public Vector2 ToLocal(int i, Vector2 screen)
        {
            ref var m = ref nodes[i].worldToLocal;
            return new Vector2(screen.X * m.M11 + screen.Y * m.M21 + m.M41, screen.X * m.M12 + screen.Y * m.M22 + m.M42);
        }
    }
}
