namespace Gridfill.Platform;

/// <summary>
/// What lies in front of what. Drawing and the pointer both take their order from here, so that what the
/// player sees on top is what takes the press.
/// </summary>
/// <remarks>
/// <para>World: far (larger z) to near, then the <see cref="Renderer.SortOrder"/> of the object's renderer
/// (0 without one), then creation order: at equal depth and sort order the later object is on top.</para>
/// <para>Interface: by <see cref="UiRect.Layer"/>, then scene order: top-level objects in creation order, each
/// followed by its children in order, so a child is over its parent and under a later top-level element of
/// the same layer, whenever it was made.</para>
/// </remarks>
public static class DrawOrder
{
    /// <summary>Negative when a world drawing with the first key is drawn before (under) one with the second.</summary>
    public static int CompareWorld(float zA, int sortOrderA, long idA, float zB, int sortOrderB, long idB)
    {
        int c = zB.CompareTo(zA);
        if (c != 0)
        {
            return c;
        }

        c = sortOrderA.CompareTo(sortOrderB);
        return c != 0 ? c : idA.CompareTo(idB);
    }

    /// <summary>Negative when object <paramref name="a"/> is drawn under object <paramref name="b"/>.</summary>
    public static int CompareWorld(SceneObject a, SceneObject b) =>
        CompareWorld(a.Position.Z, SortOrderOf(a), a.Id, b.Position.Z, SortOrderOf(b), b.Id);

    /// <summary>The sort order an object draws with: its renderer's, or 0.</summary>
    public static int SortOrderOf(SceneObject obj) => obj.GetComponent<Renderer>()?.SortOrder ?? 0;

    /// <summary>
    /// Every interface element of the scene that is shown (an enabled <see cref="UiRect"/> on an active object),
    /// back to front, into <paramref name="buffer"/> from index 0, which grows when it must; returns the count.
    /// </summary>
    public static int CollectInterface(Scene scene, ref InterfaceElement[] buffer)
    {
        int count = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.IsDestroyed && obj.Parent is null)
            {
                Collect(obj, ref buffer, ref count);
            }
        }

        buffer.AsSpan(0, count).Sort();
        return count;
    }

    private static void Collect(SceneObject obj, ref InterfaceElement[] buffer, ref int count)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<UiRect>() is { Enabled: true } rect)
        {
            if (count == buffer.Length)
            {
                Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
            }

            buffer[count] = new InterfaceElement(rect.Layer, count, obj, rect);
            count++;
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], ref buffer, ref count);
        }
    }
}

/// <summary>One shown interface element: its layer, its place in scene order, its object and its layout.</summary>
public readonly record struct InterfaceElement(int Layer, int Order, SceneObject Object, UiRect Rect) : IComparable<InterfaceElement>
{
    /// <summary>Back to front: by layer, then scene order.</summary>
    public int CompareTo(InterfaceElement other)
    {
        int c = Layer.CompareTo(other.Layer);
        return c != 0 ? c : Order.CompareTo(other.Order);
    }
}
