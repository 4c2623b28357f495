namespace Gridfill.Platform;

/// <summary>The catalogue of templates, materials, sprites and clips that content registers by folder and path.</summary>
public sealed class ResourceCatalogue
{
    private readonly Dictionary<string, List<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Material>> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public void AddTemplate(string folder, SceneObject template)
    {
        if (template.Scene is not null)
        {
            throw new ArgumentException("A template must not live in a scene.", nameof(template));
        }

        Get(_templates, folder).Add(template);
    }

    public void AddMaterial(string folder, Material material) => Get(_materials, folder).Add(material);

    public void AddSprite(string path, Sprite sprite) => _sprites[path] = sprite;

    /// <summary>All templates of a folder, in registration order (a new array).</summary>
    public SceneObject[] LoadAllTemplates(string folder) =>
        _templates.TryGetValue(folder, out var list) ? [.. list] : [];

    /// <summary>All materials of a folder, in registration order (a new array).</summary>
    public Material[] LoadAllMaterials(string folder) =>
        _materials.TryGetValue(folder, out var list) ? [.. list] : [];

    public Sprite? LoadSprite(string path) => _sprites.GetValueOrDefault(path);

    private static List<T> Get<T>(Dictionary<string, List<T>> map, string key)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = [];
            map[key] = list;
        }

        return list;
    }
}

/// <summary>The resource store for game code.</summary>
public static class Resources
{
    public static SceneObject[] LoadAllTemplates(string folder) => Engine.Current.Resources.LoadAllTemplates(folder);

    public static Material[] LoadAllMaterials(string folder) => Engine.Current.Resources.LoadAllMaterials(folder);

    public static Sprite? LoadSprite(string path) => Engine.Current.Resources.LoadSprite(path);
}
