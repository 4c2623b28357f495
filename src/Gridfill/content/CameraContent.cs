/*
 * Builds the scene's camera over the board, taking the box it frames from Layout.
 */
using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Platform;

namespace Gridfill.Content;

public static class CameraContent
{
    public static void Build(Scene scene)
    {
        var obj = scene.CreateObject("Main Camera");
        // Cells centre on whole coordinates 0 to 9, so the middle is (0 + 9) / 2 = 4.5.
        obj.LocalPosition = new Vector3(4.5f, 4.5f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.ContentBox = new Rect(Layout.ContentLeft, Layout.ContentBottom, Layout.ContentWidth, Layout.ContentHeight);
        camera.ClearColor = Color.White;
        camera.Layout = new WideLayout();
    }
}
