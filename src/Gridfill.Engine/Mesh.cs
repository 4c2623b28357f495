using System.Numerics;

namespace Gridfill.Platform;

public enum MeshTopology
{
    Triangles,
    Lines,
}

/// <summary>
/// Geometry for a renderer. Arrays handed to a mesh are kept by reference, not copied, so a component that
/// rebuilds its mesh every frame can reuse its buffers and allocate nothing.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";

    private Vector3[] _vertices = [];

    /// <summary>
    /// The vertices. A window redraws when they are set (a mesh belongs to no object, so it tells the engine in
    /// play); arrays rewritten in place are set again to show, as every mesh builder here does.
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            Engine.MarkCurrentDrawChanged();
        }
    }

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] UV { get; set; } = [];

    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => Topology == MeshTopology.Triangles ? Indices : [];
        set => SetIndices(value, MeshTopology.Triangles, 0);
    }

    /// <summary>The first sub-mesh's indices, read as <see cref="Topology"/>.</summary>
    public int[] Indices { get; private set; } = [];

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;

    /// <summary>Grows on every change, so a renderer can tell when to rebuild what it derived.</summary>
    public int Version { get; private set; }

    public void SetIndices(int[] indices, MeshTopology topology, int submesh)
    {
        if (submesh != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), "Only one sub-mesh is supported.");
        }

        Indices = indices;
        Topology = topology;
        Version++;
        Engine.MarkCurrentDrawChanged();
    }

    /// <summary>Empties the mesh; the arrays it held are released, not cleared.</summary>
    public void Clear()
    {
        Vertices = [];
        Normals = [];
        UV = [];
        Indices = [];
        Topology = MeshTopology.Triangles;
        Version++;
        Engine.MarkCurrentDrawChanged();
    }

    public Mesh Copy() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        UV = (Vector2[])UV.Clone(),
        Indices = (int[])Indices.Clone(),
        Topology = Topology,
    };
}

/// <summary>Holds the mesh an object's renderer draws.</summary>
public sealed class MeshHolder : Component
{
    private Mesh? _shared;
    private Mesh? _instance;

    /// <summary>The mesh as assigned (copies made by instantiate share it), or this holder's own once made.</summary>
    public Mesh? SharedMesh
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
            MarkDrawChanged();
        }
    }

    /// <summary>This holder's own mesh: a private copy of the shared one, made on first use.</summary>
    public Mesh Mesh
    {
        get => _instance ??= _shared is null ? new Mesh() : _shared.Copy();
        set
        {
            _instance = value;
            MarkDrawChanged();
        }
    }

    protected override void OnCloned() => _instance = null;
}
