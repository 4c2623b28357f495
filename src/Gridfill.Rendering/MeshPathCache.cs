using System.Numerics;
using System.Runtime.InteropServices;
using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Each mesh as a Skia path in the mesh's own space, built once and drawn under the object's transform.
/// The hundred board squares share one mesh, so they share one path: the path is made once, not once per
/// square per frame.
/// </summary>
/// <remarks>
/// A mesh's arrays are kept by reference and may be rewritten in place, and setting
/// <see cref="Mesh.Vertices"/> does not move <see cref="Mesh.Version"/>, so the version alone cannot say
/// that a mesh changed. Each entry keeps a copy of the vertices and indices it was built from and compares
/// them (bitwise) once per frame: a few hundred bytes per mesh, and a mesh that really changes every frame
/// is rebuilt into the same path and the same copy buffers without allocating.
/// </remarks>
internal sealed class MeshPathCache : IDisposable
{
    private const int KeepFrames = 120;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly SKPath _raw = new() { FillType = SKPathFillType.Winding };
    private int _lastSweep;

    public int Count => _entries.Count;

    /// <summary>The path of <paramref name="mesh"/> as it is now; null when it has nothing to draw.</summary>
    public SKPath? Get(Mesh mesh, int frame, out MeshTopology topology)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _entries[mesh] = entry;
            entry.Rebuild(mesh, _raw);
        }
        else if (entry.CheckedFrame != frame && !entry.Matches(mesh))
        {
            entry.Rebuild(mesh, _raw);
        }

        entry.CheckedFrame = frame;
        topology = entry.Topology;
        return entry.IsEmpty ? null : entry.Path;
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
                entry.Path.Dispose();
                _entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Path.Dispose();
        }

        _entries.Clear();
        _raw.Dispose();
    }

    private sealed class Entry
    {
        public readonly SKPath Path = new() { FillType = SKPathFillType.Winding };
        public MeshTopology Topology;
        public int CheckedFrame = int.MinValue;
        public bool IsEmpty = true;
        private Vector3[] _vertices = [];
        private int _vertexCount;
        private int[] _indices = [];
        private int _indexCount;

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

        public void Rebuild(Mesh mesh, SKPath raw)
        {
            var vertices = mesh.Vertices;
            var indices = mesh.Indices;
            Topology = mesh.Topology;
            Keep(ref _vertices, vertices, out _vertexCount);
            Keep(ref _indices, indices, out _indexCount);

            Path.Reset();
            Path.FillType = SKPathFillType.Winding;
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
            }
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
