using Gridfill.Platform;

namespace Gridfill;

/// <summary>Puts one material picked at random from the "LightColor" folder into slot 0 of every renderer of the object and its descendants.</summary>
public class RandomMaterialColor : Component
{
    protected override void OnSceneStart()
    {
        var materials = Resources.LoadAllMaterials("LightColor");
        if (materials.Length == 0)
        {
            // Nothing to pick from: the object keeps the look it has.
            return;
        }

        var picked = materials[GameRandom.Range(0, materials.Length)];
        var renderers = new List<Renderer>();
        foreach (var obj in Owner.SelfAndDescendants())
        {
            obj.GetComponents(renderers);
        }

        foreach (var renderer in renderers)
        {
            var list = renderer.GetMaterials();
            if (list.Length == 0)
            {
                // A renderer with no slot has nowhere to put the colour.
                continue;
            }

            list[0] = picked;
            renderer.SetMaterials(list);
        }
    }
}
