namespace Gridfill.Rules;

/// <summary>One board cell of a piece kind, counted from the kind's anchor.</summary>
public readonly record struct CellOffset(int Dx, int Dy)
{
    public override string ToString() => $"({Dx},{Dy})";
}

/// <summary>
/// One of the nineteen piece kinds: a template at one rotation (or several that cover the same cells). The
/// anchor is the lower-left corner of the kind's bounding box, so every offset is 0 or more; the two corner
/// kinds turned by 180 do not cover their anchor cell.
/// </summary>
public sealed class PieceKind
{
    internal PieceKind(int index, string name, string template, params CellOffset[] cells)
    {
        Index = index;
        Name = name;
        Template = template;
        Cells = cells;
        Width = cells.Max(c => c.Dx) + 1;
        Height = cells.Max(c => c.Dy) + 1;
    }

    /// <summary>Position in <see cref="PieceCatalogue.Kinds"/>, the order of the move detector's flags.</summary>
    public int Index { get; }

    /// <summary>The kind's name, which is also the name of its move detector flag ("Block_L2_90").</summary>
    public string Name { get; }

    /// <summary>The template the kind is dealt from ("Block_L2").</summary>
    public string Template { get; }

    public IReadOnlyList<CellOffset> Cells { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The table that the templates, the spawner and the move detector share: the nine templates, the nineteen
/// kinds with their cells, and the lookup from a template and a rotation to its kind. A kind is known by its
/// index (its id) wherever the game is a value.
/// </summary>
public static class PieceCatalogue
{
    /// <summary>The nine template names; the template folder holds exactly these.</summary>
    public static readonly IReadOnlyList<string> TemplateNames =
        ["Block_I2", "Block_I3", "Block_I4", "Block_I5", "Block_O1", "Block_O2", "Block_O3", "Block_L2", "Block_L3"];

    /// <summary>The nineteen kinds, in the order of the move detector's flags.</summary>
    public static readonly IReadOnlyList<PieceKind> Kinds = BuildKinds();

    private static readonly Dictionary<string, PieceKind> s_byName = Kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);

    // Per template, its kind at 0, 90, 180 and 270 degrees; a square has one kind for every angle.
    private static readonly Dictionary<string, PieceKind[]> s_byTemplate = TemplateNames.ToDictionary<string, string, PieceKind[]>(
        t => t,
        t => t.StartsWith("Block_O", StringComparison.Ordinal) ? [s_byName[t]]
            : t.StartsWith("Block_I", StringComparison.Ordinal) ? [s_byName[t + "_0"], s_byName[t + "_90"], s_byName[t + "_0"], s_byName[t + "_90"]]
            : [s_byName[t + "_0"], s_byName[t + "_90"], s_byName[t + "_180"], s_byName[t + "_270"]],
        StringComparer.Ordinal);

    public static PieceKind Get(string kindName) => s_byName[kindName];

    /// <summary>The index of a template in <see cref="TemplateNames"/>, or -1 for a name that is none.</summary>
    public static int TemplateIndex(string templateName)
    {
        for (int i = 0; i < TemplateNames.Count; i++)
        {
            if (string.Equals(TemplateNames[i], templateName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The kind with id <paramref name="index"/>.</summary>
    public static PieceKind Get(int index) => Kinds[index];

    /// <summary>
    /// The kind of a template at a rotation in degrees, or null. The name is compared exactly; bars and corners
    /// need an angle of exactly 0, 90, 180 or 270, squares take any angle.
    /// </summary>
    public static PieceKind? Lookup(string templateName, float rotation)
    {
        if (!s_byTemplate.TryGetValue(templateName, out var byQuarterTurn))
        {
            return null;
        }

        if (byQuarterTurn.Length == 1)
        {
            return byQuarterTurn[0]; // a square looks the same at any angle
        }

        return rotation switch
        {
            0f => byQuarterTurn[0],
            90f => byQuarterTurn[1],
            180f => byQuarterTurn[2],
            270f => byQuarterTurn[3],
            _ => null,
        };
    }

    /// <summary>The cells a template covers at rotation 0.</summary>
    public static IReadOnlyList<CellOffset> RotationZeroCells(string templateName) =>
        (Lookup(templateName, 0f) ?? throw new ArgumentException($"unknown template '{templateName}'", nameof(templateName))).Cells;

    /// <summary>
    /// The rotation rule: a pattern turned counter-clockwise by a quarter-turn multiple, then shifted so that
    /// its smallest x and smallest y are 0 again.
    /// </summary>
    public static CellOffset[] Rotate(IEnumerable<CellOffset> pattern, int rotation)
    {
        var turned = pattern.Select(c => (((rotation % 360) + 360) % 360) switch
        {
            0 => c,
            90 => new CellOffset(-c.Dy, c.Dx),
            180 => new CellOffset(-c.Dx, -c.Dy),
            270 => new CellOffset(c.Dy, -c.Dx),
            _ => throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "a quarter turn is needed"),
        }).ToArray();
        int minX = turned.Min(c => c.Dx);
        int minY = turned.Min(c => c.Dy);
        return [.. turned.Select(c => new CellOffset(c.Dx - minX, c.Dy - minY))];
    }

    private static PieceKind[] BuildKinds()
    {
        static CellOffset C(int dx, int dy) => new(dx, dy);
        var o3 = new List<CellOffset>();
        for (int dy = 0; dy <= 2; dy++)
        {
            for (int dx = 0; dx <= 2; dx++)
            {
                o3.Add(C(dx, dy));
            }
        }

        int i = 0;
        return
        [
            new(i++, "Block_I2_0", "Block_I2", C(0, 0), C(0, 1)),
            new(i++, "Block_I3_0", "Block_I3", C(0, 0), C(0, 1), C(0, 2)),
            new(i++, "Block_I4_0", "Block_I4", C(0, 0), C(0, 1), C(0, 2), C(0, 3)),
            new(i++, "Block_I5_0", "Block_I5", C(0, 0), C(0, 1), C(0, 2), C(0, 3), C(0, 4)),
            new(i++, "Block_I2_90", "Block_I2", C(0, 0), C(1, 0)),
            new(i++, "Block_I3_90", "Block_I3", C(0, 0), C(1, 0), C(2, 0)),
            new(i++, "Block_I4_90", "Block_I4", C(0, 0), C(1, 0), C(2, 0), C(3, 0)),
            new(i++, "Block_I5_90", "Block_I5", C(0, 0), C(1, 0), C(2, 0), C(3, 0), C(4, 0)),
            new(i++, "Block_O1", "Block_O1", C(0, 0)),
            new(i++, "Block_O2", "Block_O2", C(0, 0), C(1, 0), C(0, 1), C(1, 1)),
            new(i++, "Block_O3", "Block_O3", [.. o3]),
            new(i++, "Block_L2_0", "Block_L2", C(0, 0), C(1, 0), C(0, 1)),
            new(i++, "Block_L2_90", "Block_L2", C(0, 0), C(1, 0), C(1, 1)),
            new(i++, "Block_L2_180", "Block_L2", C(1, 0), C(0, 1), C(1, 1)),
            new(i++, "Block_L2_270", "Block_L2", C(0, 0), C(0, 1), C(1, 1)),
            new(i++, "Block_L3_0", "Block_L3", C(0, 0), C(1, 0), C(2, 0), C(0, 1), C(0, 2)),
            new(i++, "Block_L3_90", "Block_L3", C(0, 0), C(1, 0), C(2, 0), C(2, 1), C(2, 2)),
            new(i++, "Block_L3_180", "Block_L3", C(2, 0), C(2, 1), C(0, 2), C(1, 2), C(2, 2)),
            new(i++, "Block_L3_270", "Block_L3", C(0, 0), C(0, 1), C(0, 2), C(1, 2), C(2, 2)),
        ];
    }
}
