/*
 * Checks the resource catalogue, which is filled through a callback while the host is set up and
 * then read through the static Resources class. Templates and materials are listed by folder,
 * sprites are looked up by full path. The templates here are built with the constructor, because
 * objects that belong to a scene are refused.
 */
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class ResourceTests
{
    private static readonly Sprite s_sun = new("sun", [new SpriteShape(SpriteShapeKind.Circle, new Rect(0, 0, 1, 1), Color.White)]);

    [Fact]
    public void The_catalogue_answers_by_folder_and_by_path_in_registration_order()
    {
        var i2 = new SceneObject("Block_I2");
        var l3 = new SceneObject("Block_L3");
        var square = new SceneObject("Square");
        var red = new Material("Red", new Color(1, 0, 0));
        var blue = new Material("Blue", new Color(0, 0, 1));
        using var host = new HeadlessHost(TestGame.Define(_ => { }, resources: catalogue =>
        {
            // The two Pieces templates go in out of name order, with another folder in between, so
            // a sorted answer would fail the check below.
            catalogue.AddTemplate("Pieces", l3);
            catalogue.AddTemplate("Meshes", square);
            catalogue.AddTemplate("Pieces", i2);
            catalogue.AddMaterial("Materials/Blocks", red);
            catalogue.AddMaterial("Materials/Blocks", blue);
            catalogue.AddSprite("Icons/sun", s_sun);
        }));

        Assert.Equal([l3, i2], Resources.LoadAllTemplates("Pieces"));
        Assert.Equal([square], Resources.LoadAllTemplates("Meshes"));
        Assert.Equal([red, blue], Resources.LoadAllMaterials("Materials/Blocks"));
        Assert.Same(s_sun, Resources.LoadSprite("Icons/sun"));

        // Folder names are case-sensitive, and an unknown folder gives an empty array, not null or
        // an exception.
        Assert.Empty(Resources.LoadAllTemplates("pieces"));
        Assert.Empty(Resources.LoadAllTemplates("Nothing"));
        // Pieces holds templates only; each kind of resource has its own folders, even under an
        // equal name.
        Assert.Empty(Resources.LoadAllMaterials("Pieces"));
        // A single lookup that finds nothing gives null, so callers must check for it.
        Assert.Null(Resources.LoadSprite("Icons/moon"));

        // Every answer is a new array: a caller that shuffles it leaves the catalogue alone.
        var pieces = Resources.LoadAllTemplates("Pieces");
        pieces[0] = square;
        Assert.Equal([l3, i2], Resources.LoadAllTemplates("Pieces"));
    }

    [Fact]
    public void A_scene_object_cannot_be_registered_as_a_template()
    {
        using var host = TestGame.Host(_ => { });
        // CreateObject puts the object into the scene, and that alone makes AddTemplate throw; the
        // same name on a free object is accepted in the test above.
        var inScene = host.Engine.Scene.CreateObject("Piece");
        Assert.Throws<ArgumentException>(() => host.Engine.Resources.AddTemplate("Pieces", inScene));
    }
}
