namespace Gridfill.Platform;

/// <summary>A named surface look: a shader name and a colour.</summary>
public sealed class Material
{
    /// <summary>The plain unlit shader that draws a mesh in its material's colour.</summary>
    public const string DefaultShader = "Sprites/Default";

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    public Material(string name, Color color, string shaderName = DefaultShader)
    {
        Name = name;
        Color = color;
        ShaderName = shaderName;
    }

    public string Name { get; set; }

    public string ShaderName { get; }

    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            // Materials are shared and belong to no object: the engine in play redraws.
            if (_color != value)
            {
                Engine.MarkCurrentDrawChanged();
            }

            _color = value;
        }
    }

    private Sprite? _mark;

    /// <summary>A small picture drawn on every mesh in this material, fitted to the mesh, so the look is told by more than its colour.</summary>
    public Sprite? Mark
    {
        get => _mark;
        set
        {
            if (!ReferenceEquals(_mark, value))
            {
                Engine.MarkCurrentDrawChanged();
            }

            _mark = value;
        }
    }

    public override string ToString() => Name;
}
