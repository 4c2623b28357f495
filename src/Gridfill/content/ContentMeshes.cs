/*
 * Builds a flat rounded square in the z = 0 plane by walking the four corner arcs
 * counter-clockwise into one ring, then joining each neighbouring pair of ring points to a centre
 * vertex.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>Small shared meshes for content, built once per run.</summary>
public static class ContentMeshes
{
    /// <summary>A rounded square of side <paramref name="size"/> centred on the origin, as a triangle fan.</summary>
    public static Mesh RoundedSquare(float size, float radius, int cornerSegments = 6)
    {
        float h = size / 2f;
        var ring = new List<Vector3>();
        (float cx, float cy, float start)[] corners =
        [
            (h - radius, h - radius, 0f),
            (-h + radius, h - radius, 90f),
            (-h + radius, -h + radius, 180f),
            (h - radius, -h + radius, 270f),
        ];
        foreach (var (cx, cy, start) in corners)
        {
            // Both ends of the arc are included, so the straight sides are just the edges between
            // neighbouring arcs; six segments give 7 points a corner, 28 in all. At least one
            // segment is needed for the division below.
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (start + 90f * i / cornerSegments) * MathF.PI / 180f;
                ring.Add(new Vector3(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a), 0));
            }
        }

        var vertices = new Vector3[ring.Count + 1];
        vertices[0] = Vector3.Zero;
        ring.CopyTo(vertices, 1);
        var triangles = new int[ring.Count * 3];
        for (int i = 0; i < ring.Count; i++)
        {
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + i;
            // The modulo closes the fan: with 28 ring points, the last triangle joins vertex 28
            // back to vertex 1.
            triangles[i * 3 + 2] = 1 + (i + 1) % ring.Count;
        }

        return new Mesh { Name = "RoundedSquare", Vertices = vertices, Triangles = triangles };
    }
}
