using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Meshes;

/// <summary>
/// A flat rectangle with rounded corners, built in code as a triangle fan around a centre vertex. Each
/// corner is an arc of <see cref="CornerVertexCount"/> vertices; the front ring runs clockwise seen from
/// the camera (from -z), starting just below the top-left corner. Optionally double-sided.
/// </summary>
/// <remarks>
/// With <see cref="AutoUpdate"/> on, every instance rebuilds its mesh every frame so setting changes show
/// at once; the buffers are kept between rebuilds and only replaced when a count changes, so a rebuild
/// with unchanged counts allocates nothing.
/// </remarks>
public class MeshSquareRounded : Component
{
    // π/2 as the 32-bit float the arcs are laid out with.
    private const float HalfPi = 1.5707964f;

    public float RoundEdges = 0.5f;
    public float RoundTopLeft;
    public float RoundTopRight;
    public float RoundBottomLeft;
    public float RoundBottomRight;

    /// <summary>True: radii are fractions (0 to 1) of half the shorter side of <see cref="rect"/>. False: units of <see cref="rect"/>.</summary>
    public bool UsePercentage = true;

    /// <summary>The rectangle to fill in the object's local x-y plane; (X, Y) is its lower-left corner.</summary>
    public Rect rect = new(-0.5f, -0.5f, 1f, 1f);

    /// <summary>Applied to every finished position, about the local origin.</summary>
    public float Scale = 0.95f;

    /// <summary>Vertices per corner arc, both ends included; raised to 2 (and written back) when smaller.</summary>
    public int CornerVertexCount = 8;

    public bool CreateUV = true;
    public bool FlipBackFaceUV;
    public bool DoubleSided;
    public bool AutoUpdate = true;

    private MeshHolder? m_MeshFilter;
    private Mesh? m_Mesh;
    private Vector3[]? m_Vertices;
    private Vector3[]? m_Normals;
    private Vector2[]? m_UV;
    private int[]? m_Triangles;

    protected override void OnSceneStart()
    {
        m_MeshFilter = Owner.GetComponent<MeshHolder>() ?? Owner.AddComponent<MeshHolder>();
        if (Owner.GetComponent<Renderer>() is null)
        {
            Owner.AddComponent<Renderer>();
        }

        m_Mesh = new Mesh { Name = "MeshSquareRounded" };
        m_MeshFilter.SharedMesh = m_Mesh;
        UpdateMesh();
    }

    protected override void OnFrame()
    {
        if (AutoUpdate)
        {
            UpdateMesh();
        }
    }

    /// <summary>Rebuilds the mesh from the current settings and returns it.</summary>
    public Mesh UpdateMesh()
    {
        m_Mesh ??= new Mesh { Name = "MeshSquareRounded" };

        int n = CornerVertexCount;
        if (n < 2)
        {
            n = 2;
            CornerVertexCount = 2;
        }

        int q = 4 * n + 1;
        int vertexCount = DoubleSided ? 2 * q : q;
        int indexCount = DoubleSided ? 24 * n : 12 * n;
        if (m_Vertices is null || m_Vertices.Length != vertexCount)
        {
            m_Vertices = new Vector3[vertexCount];
            m_Normals = new Vector3[vertexCount];
        }

        if (m_Triangles is null || m_Triangles.Length != indexCount)
        {
            m_Triangles = new int[indexCount];
        }

        if (CreateUV && (m_UV is null || m_UV.Length != vertexCount))
        {
            m_UV = new Vector2[vertexCount];
        }

        var vertices = m_Vertices;
        var normals = m_Normals!;
        var triangles = m_Triangles;
        var uv = CreateUV ? m_UV : null;

        if (uv is not null)
        {
            uv[0] = new Vector2(0.5f, 0.5f);
            if (DoubleSided)
            {
                uv[q] = new Vector2(0.5f, 0.5f);
            }
        }

        float rTopLeft = MathF.Max(0f, RoundTopLeft + RoundEdges);
        float rTopRight = MathF.Max(0f, RoundTopRight + RoundEdges);
        float rBottomLeft = MathF.Max(0f, RoundBottomLeft + RoundEdges);
        float rBottomRight = MathF.Max(0f, RoundBottomRight + RoundEdges);

        float w = rect.Width;
        float h = rect.Height;
        float cx = rect.X + w / 2f;
        float cy = rect.Y + h / 2f;
        if (UsePercentage)
        {
            float unit = MathF.Min(w, h) / 2f;
            rTopLeft = Math.Clamp(rTopLeft, 0f, 1f) * unit;
            rTopRight = Math.Clamp(rTopRight, 0f, 1f) * unit;
            rBottomLeft = Math.Clamp(rBottomLeft, 0f, 1f) * unit;
            rBottomRight = Math.Clamp(rBottomRight, 0f, 1f) * unit;
        }
        else
        {
            // Fit the radii to the sides one side after another, each step using what the one before left.
            Fit(ref rTopLeft, ref rTopRight, w);
            Fit(ref rBottomLeft, ref rBottomRight, w);
            Fit(ref rTopLeft, ref rBottomLeft, h);
            Fit(ref rTopRight, ref rBottomRight, h);
        }

        float a = w / 2f;
        float b = h / 2f;
        float s = Scale;
        vertices[0] = new Vector3(cx * s, cy * s, 0f);
        for (int i = 0; i < n; i++)
        {
            float theta = i * HalfPi / (n - 1);
            float sin = MathF.Sin(theta);
            float cos = MathF.Cos(theta);
            SetRing(1 + i, -a + rTopLeft * (1 - cos), b - rTopLeft * (1 - sin));
            SetRing(n + 1 + i, a - rTopRight * (1 - sin), b - rTopRight * (1 - cos));
            SetRing(2 * n + 1 + i, a - rBottomRight * (1 - cos), -b + rBottomRight * (1 - sin));
            SetRing(3 * n + 1 + i, -a + rBottomLeft * (1 - sin), -b + rBottomLeft * (1 - cos));
        }

        for (int i = 0; i < q; i++)
        {
            normals[i] = new Vector3(0f, 0f, -1f);
        }

        if (DoubleSided)
        {
            // The back ring holds the front ring reversed, so the same fan winds the other way.
            vertices[q] = vertices[0];
            for (int k = 1; k <= 4 * n; k++)
            {
                vertices[8 * n + 2 - k] = vertices[k];
                if (uv is not null)
                {
                    uv[8 * n + 2 - k] = uv[k];
                }
            }

            for (int i = q; i < 2 * q; i++)
            {
                normals[i] = new Vector3(0f, 0f, 1f);
                if (uv is not null && FlipBackFaceUV)
                {
                    uv[i] = new Vector2(1f - uv[i].X, uv[i].Y);
                }
            }
        }

        WriteFan(triangles, 0, 0, n);
        if (DoubleSided)
        {
            WriteFan(triangles, 12 * n, q, n);
        }

        m_Mesh.Clear();
        m_Mesh.Vertices = vertices;
        m_Mesh.Normals = normals;
        if (uv is not null)
        {
            m_Mesh.UV = uv;
        }

        m_Mesh.Triangles = triangles;
        return m_Mesh;

        void SetRing(int index, float dx, float dy)
        {
            vertices[index] = new Vector3((cx + dx) * s, (cy + dy) * s, 0f);
            if (uv is not null)
            {
                uv[index] = new Vector2(0.5f + dx / w, 0.5f + dy / h);
            }
        }
    }

    /// <summary>A copy made by instantiate builds its own mesh and buffers instead of writing into the original's.</summary>
    protected override void OnCloned()
    {
        m_MeshFilter = null;
        m_Mesh = null;
        m_Vertices = null;
        m_Normals = null;
        m_UV = null;
        m_Triangles = null;
    }

    private static void Fit(ref float first, ref float second, float side)
    {
        float sum = first + second;
        if (sum > side)
        {
            float k = side / sum;
            first *= k;
            second *= k;
        }
    }

    /// <summary>Triangle j is (centre, j + 1, j + 2); the last closes the ring back to its first vertex.</summary>
    private static void WriteFan(int[] triangles, int start, int centre, int n)
    {
        int ring = 4 * n;
        for (int j = 0; j < ring; j++)
        {
            int t = start + 3 * j;
            triangles[t] = centre;
            triangles[t + 1] = centre + j + 1;
            triangles[t + 2] = j == ring - 1 ? centre + 1 : centre + j + 2;
        }
    }
}
