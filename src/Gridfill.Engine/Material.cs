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

    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}
