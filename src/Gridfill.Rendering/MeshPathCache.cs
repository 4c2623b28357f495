using System.Numerics;
using System.Runtime.InteropServices;
using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Each mesh as a Skia path in the mesh's own space, built once and drawn under the object's transform.
/// Meshes with the same vertices and indices share one path: every block and board square has a mesh of its
/// own, all alike, and simplifying each of them took most of the first frame.
/// </summary>
/// <remarks>
/// A mesh's arrays are kept by reference and may be rewritten in place, and setting
/// <see cref="Mesh.Vertices"/> does not move <see cref="Mesh.Version"/>, so the version alone cannot say
/// that a mesh changed. Each shape keeps a copy of the vertices and indices it was built from, and every
/// mesh is compared (bitwise) with its shape once per frame: a mesh that really changes every frame, and
/// shares its shape with no other, is rebuilt into the same path and the same copy buffers without allocating.
/// <para>A filled mesh whose outline is a rectangle, or a rectangle whose corners are arcs laid out finely
/// enough that a true arc is indistinguishable from them, is also kept as that (rounded) rectangle. Skia
/// fills rounded rectangles analytically; on OpenGL that is many times faster than the general path
/// (measured under a software GL: about four times for the board's two hundred squares).</para>
/// </remarks>
internal sealed class MeshPathCache : IDisposable
{
    private const int KeepFrames = 120;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    // One shape per content hash; on a collision the newcomer simply goes unshared.
    private readonly Dictionary<int, Shape> _byContent = [];
    private readonly SKPath _raw = new() { FillType = SKPathFillType.Winding };
    private readonly RoundedRectangleOutline _outline = new();
    private int _lastSweep;

    /// <summary>Meshes known.</summary>
    public int Count => _entries.Count;

    /// <summary>Distinct shapes built for them.</summary>
    public int ShapeCount
    {
        get
        {
            var shapes = new HashSet<Shape>(ReferenceEqualityComparer.Instance);
            foreach (var entry in _entries.Values)
            {
                shapes.Add(entry.Shape);
            }

            return shapes.Count;
        }
    }

    /// <summary>The path of <paramref name="mesh"/> as it is now; null when it has nothing to draw.</summary>
    public SKPath? Get(Mesh mesh, int frame, out MeshTopology topology) => Get(mesh, frame, out topology, out _);

    /// <summary>
    /// The path of <paramref name="mesh"/> as it is now, null when it has nothing to draw; and, when that path
    /// is a (rounded) rectangle, the same shape as <paramref name="roundRect"/>, which draws faster.
    /// </summary>
    public SKPath? Get(Mesh mesh, int frame, out MeshTopology topology, out SKRoundRect? roundRect)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(Acquire(mesh));
            _entries[mesh] = entry;
        }
        else if (entry.CheckedFrame != frame && !entry.Shape.Matches(mesh))
        {
            entry.Shape = Reshape(entry.Shape, mesh);
        }

        entry.CheckedFrame = frame;
        var shape = entry.Shape;
        topology = shape.Topology;
        roundRect = shape.IsEmpty ? null : shape.RoundRect;
        return shape.IsEmpty ? null : shape.Path;
    }

    /// <summary>
    /// As <see cref="Get(Mesh, int, out MeshTopology, out SKRoundRect?)"/>, but compares the mesh with its shape
    /// however recently it was checked (the mesh may have been rewritten since), and tells the shape's
    /// <paramref name="stamp"/>, which is new whenever the path drawn for the mesh is.
    /// </summary>
    public SKPath? Check(Mesh mesh, int frame, out MeshTopology topology, out SKRoundRect? roundRect, out long stamp)
    {
        // One look-up and one comparison: every item of every collected frame comes through here.
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(Acquire(mesh));
            _entries[mesh] = entry;
        }
        else if (!entry.Shape.Matches(mesh))
        {
            entry.Shape = Reshape(entry.Shape, mesh);
        }

        entry.CheckedFrame = frame;
        var shape = entry.Shape;
        topology = shape.Topology;
        roundRect = shape.IsEmpty ? null : shape.RoundRect;
        stamp = shape.Stamp;
        return shape.IsEmpty ? null : shape.Path;
    }

    public void Sweep(int frame)
    {
        if (frame - _lastSweep < KeepFrames)
        {
            return;
        }

        _lastSweep = frame;
        foreach (var (mesh, entry) in _entries)
        {
            if (frame - entry.CheckedFrame > KeepFrames)
            {
                Release(entry.Shape);
                _entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry.Shape);
        }

        _entries.Clear();
        _byContent.Clear();
        _raw.Dispose();
    }

    /// <summary>A shape for <paramref name="mesh"/>: an existing one with the same content, or a new one.</summary>
    private Shape Acquire(Mesh mesh)
    {
        int hash = Shape.HashOf(mesh);
        return Shared(mesh, hash) ?? Build(mesh, hash);
    }

    /// <summary>The shape for a mesh that no longer matches <paramref name="shape"/>.</summary>
    private Shape Reshape(Shape shape, Mesh mesh)
    {
        int hash = Shape.HashOf(mesh);
        if (Shared(mesh, hash) is { } shared)
        {
            Release(shape);
            return shared;
        }

        if (shape.Users > 1)
        {
            shape.Users--;
            return Build(mesh, hash);
        }

        // Only this mesh uses it: rebuild in place, so a mesh animated every frame makes no garbage.
        Unindex(shape);
        shape.Rebuild(mesh, _raw, _outline);
        Index(shape, hash);
        return shape;
    }

    private Shape? Shared(Mesh mesh, int hash)
    {
        if (_byContent.TryGetValue(hash, out var shared) && shared.Matches(mesh))
        {
            shared.Users++;
            return shared;
        }

        return null;
    }

    private Shape Build(Mesh mesh, int hash)
    {
        var shape = new Shape { Users = 1 };
        shape.Rebuild(mesh, _raw, _outline);
        Index(shape, hash);
        return shape;
    }

    private void Release(Shape shape)
    {
        if (--shape.Users > 0)
        {
            return;
        }

        Unindex(shape);
        shape.Dispose();
    }

    private void Index(Shape shape, int hash)
    {
        shape.Hash = hash;
        shape.Indexed = _byContent.TryAdd(hash, shape);
    }

    private void Unindex(Shape shape)
    {
        if (shape.Indexed)
        {
            _byContent.Remove(shape.Hash);
            shape.Indexed = false;
        }
    }

    private sealed class Entry(Shape shape)
    {
        public Shape Shape = shape;
        public int CheckedFrame = int.MinValue;
    }

    private sealed class Shape : IDisposable
    {
        public readonly SKPath Path = new() { FillType = SKPathFillType.Winding };
        public SKRoundRect? RoundRect;
        public MeshTopology Topology;
        public bool IsEmpty = true;
        public int Users;
        public int Hash;

        /// <summary>New at every build, across all caches.</summary>
        public long Stamp;
        public bool Indexed;
        private static long s_stamps;
        private readonly SKRoundRect _roundRect = new();
        private Vector3[] _vertices = [];
        private int _vertexCount;
        private int[] _indices = [];
        private int _indexCount;

        public static int HashOf(Mesh mesh)
        {
            var hash = new HashCode();
            hash.Add(mesh.Topology);
            hash.AddBytes(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
            hash.AddBytes(MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
            return hash.ToHashCode();
        }
        public bool Matches(Mesh mesh)
        {
            var vertices = mesh.Vertices;
            var indices = mesh.Indices;
            return mesh.Topology == Topology
                && vertices.Length == _vertexCount
                && indices.Length == _indexCount
                && MemoryMarshal.AsBytes(vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
                && indices.AsSpan().SequenceEqual(_indices.AsSpan(0, _indexCount));
        }

        public void Rebuild(Mesh mesh, SKPath raw, RoundedRectangleOutline outline)
        {
            var vertices = mesh.Vertices;
            var indices = mesh.Indices;
            Topology = mesh.Topology;
            Stamp = Interlocked.Increment(ref s_stamps);
            Keep(ref _vertices, vertices, out _vertexCount);
            Keep(ref _indices, indices, out _indexCount);

            Path.Reset();
            Path.FillType = SKPathFillType.Winding;
            RoundRect = null;
            IsEmpty = true;
            if (Topology == MeshTopology.Lines)
            {
                AddLines(vertices, indices);
                return;
            }

            raw.Reset();
            raw.FillType = SKPathFillType.Winding;
            AddTriangles(raw, vertices, indices);
            if (IsEmpty)
            {
                return;
            }

            // The union of the triangles as outlines: a fan of 28 triangles becomes one rounded square, which
            // Skia fills several times faster than the triangles with their inner edges.
            if (!raw.Simplify(Path) || Path.IsEmpty)
            {
                Path.Reset();
                Path.AddPath(raw);
                return;
            }

            if (outline.TryMatch(Path, _roundRect))
            {
                RoundRect = _roundRect;
                Path.Reset();
                Path.AddRoundRect(_roundRect);
            }
        }

        public void Dispose()
        {
            Path.Dispose();
            _roundRect.Dispose();
        }

        private void AddTriangles(SKPath path, Vector3[] vertices, int[] indices)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                if (!InRange(a, vertices) || !InRange(b, vertices) || !InRange(c, vertices))
                {
                    continue;
                }

                var pa = vertices[a];
                var pb = vertices[b];
                var pc = vertices[c];
                float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                if (area == 0f || float.IsNaN(area))
                {
                    continue;
                }

                // One winding for every triangle, so the non-zero fill is their union with no seams.
                if (area < 0f)
                {
                    (pb, pc) = (pc, pb);
                }

                path.MoveTo(pa.X, pa.Y);
                path.LineTo(pb.X, pb.Y);
                path.LineTo(pc.X, pc.Y);
                path.Close();
                IsEmpty = false;
            }
        }

        private void AddLines(Vector3[] vertices, int[] indices)
        {
            for (int s = 0; s + 1 < indices.Length; s += 2)
            {
                int a = indices[s], b = indices[s + 1];
                if (!InRange(a, vertices) || !InRange(b, vertices))
                {
                    continue;
                }

                Path.MoveTo(vertices[a].X, vertices[a].Y);
                Path.LineTo(vertices[b].X, vertices[b].Y);
                IsEmpty = false;
            }
        }

        private static bool InRange(int index, Vector3[] vertices) => (uint)index < (uint)vertices.Length;

        private static void Keep<T>(ref T[] copy, T[] source, out int count)
        {
            if (copy.Length < source.Length)
            {
                copy = new T[source.Length];
            }

            source.AsSpan().CopyTo(copy);
            count = source.Length;
        }
    }
}
