namespace Gridfill.Platform;

/// <summary>
/// Draws the owner's mesh once per material slot, in slot order (an empty slot draws nothing). The material
/// list is read as a copy and written back whole, never changed in place.
/// </summary>
public sealed class Renderer : Component
{
    private Material?[] _materials = [];
    private int _sortOrder;

    /// <summary>Draw order among objects at the same depth; higher draws later.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => SetDrawn(ref _sortOrder, value);
    }

    public int MaterialCount => _materials.Length;

    /// <summary>A copy of the material list.</summary>
    public Material?[] GetMaterials() => (Material?[])_materials.Clone();

    /// <summary>Replaces the whole material list with a copy of <paramref name="materials"/>.</summary>
    public void SetMaterials(Material?[] materials)
    {
        _materials = (Material?[])materials.Clone();
        MarkDrawChanged();
    }

    /// <summary>The material of one slot, for readers that must not allocate.</summary>
    public Material? MaterialAt(int slot) => slot >= 0 && slot < _materials.Length ? _materials[slot] : null;

    /// <summary>The first non-empty slot's material.</summary>
    public Material? Material
    {
        get
        {
            foreach (var m in _materials)
            {
                if (m is not null)
                {
                    return m;
                }
            }

            return null;
        }
    }

    protected override void OnCloned() => _materials = (Material?[])_materials.Clone();
}
