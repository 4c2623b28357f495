using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Gridfill.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its steps in this order:
/// <list type="number">
/// <item><see cref="OnLoad"/> once, when the object is created in a loaded scene (or first becomes active);
/// for authored content, after the whole scene has been built, in creation order.</item>
/// <item><see cref="OnSceneStart"/> once, before the first <see cref="OnFrame"/>, while enabled and active;
/// components created during a frame's per-frame phase start in the next frame.</item>
/// <item><see cref="OnFrame"/> every frame while enabled and active, by <see cref="FrameOrderAttribute"/>
/// then creation order. A component enabled earlier in the same per-frame phase still gets its turn.</item>
/// </list>
/// Pointer handlers run before every per-frame step of the frame; timed routines resume after them.
/// </summary>
/// <remarks>
/// Instantiate finds a component's reference fields by reflection; the annotation keeps the fields of every
/// component type through trimming, so that search sees in a native build what it sees under the JIT. It keeps
/// the non-public methods too, where the engine looks for which steps a type overrides.
/// </remarks>
[DynamicallyAccessedMembers(ClonedMembers | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private const DynamicallyAccessedMemberTypes ClonedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static long s_nextId;
    private static readonly Dictionary<Type, int> s_orders = [];
    private static readonly Dictionary<Type, bool> s_stepped = [];
    private static readonly Dictionary<Type, (FieldInfo Field, ReferenceKind Kind)[]> s_referenceFields = [];

    private bool _enabled = true;
    private SceneObject? _owner;

    protected Component()
    {
        Id = Interlocked.Increment(ref s_nextId);
        FrameOrder = OrderOf(GetType());
        HasSteps = Reflected.SteppedType(GetType());
    }

    /// <summary>Creation order across all components.</summary>
    public long Id { get; private set; }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    public int FrameOrder { get; }

    /// <summary>
    /// The type has a scene-start or per-frame step of its own. Most components (rectangles, labels, renderers
    /// of inactive cards) have neither, and the frame's passes leave them out instead of visiting them all.
    /// </summary>
    internal bool HasSteps { get; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            // Nothing else to do: the next scene-start pass, or the component's per-frame turn, picks it up.
            _enabled = value;
            MarkDrawChanged();
        }
    }

    /// <summary>Tells the engine that something this component draws with has changed.</summary>
    protected internal void MarkDrawChanged() => _owner?.Scene?.Engine.MarkDrawChanged();

    /// <summary>Sets a field that drawing reads, telling the engine when the value really changes.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            MarkDrawChanged();
        }

        // Stored whatever the comparison said: -0 and 0 compare equal but are not the same value.
        field = value;
    }

    internal bool Loaded { get; set; }

    internal bool Started { get; set; }

    /// <summary>True once this component, or its object, is to be destroyed at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True once the component, or its object, is destroyed or about to be: its event handlers are done.</summary>
    internal bool IsGone => IsDestroyRequested || _owner is null or { IsDestroyed: true } or { IsDestroyRequested: true };

    /// <summary>True when the engine should run this component's steps now.</summary>
    internal bool IsLive => _enabled && !IsDestroyRequested && _owner is { IsDestroyed: false } o && o.ActiveInHierarchy;

    /// <summary>The scene of the owner (the active scene for content in play).</summary>
    protected Scene Scene => Owner.Scene ?? throw new InvalidOperationException("Component is not in a scene.");

    /// <summary>Once, when created in a loaded scene (or first activated). Fields set by content are in place.</summary>
    protected internal virtual void OnLoad()
    {
    }

    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void OnSceneStart()
    {
    }

    /// <summary>Every frame while enabled and active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>The pointer went down on this object's collider (front-most under the pointer).</summary>
    protected internal virtual void OnPointerPress()
    {
    }

    /// <summary>The pointer came up after going down on this object, wherever it is now.</summary>
    protected internal virtual void OnPointerRelease()
    {
    }

    /// <summary>
    /// Starts a timed routine on this component; it runs to its first yield at once. A routine may yield
    /// <c>null</c> (resume next frame) or a <see cref="Wait"/>; it ends with this component.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var engine = Owner.Scene?.Engine ?? throw new InvalidOperationException("Routines need a running scene.");
        return engine.Routines.Start(this, routine);
    }

    /// <summary>
    /// Called on a fresh copy made by instantiate, after its references were remapped; override to copy other
    /// arrays or collections the copy must not share.
    /// </summary>
    protected virtual void OnCloned()
    {
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Id = Interlocked.Increment(ref s_nextId);
        copy.Loaded = false;
        copy.Started = false;
        copy.IsDestroyRequested = false;
        copy._owner = null;
        return copy;
    }

    /// <summary>
    /// Points fields that referred into the copied tree at the copies, then lets the type copy its own arrays.
    /// Arrays and lists of objects or components are copied too: a piece that lists its blocks must list the
    /// copy's blocks, and must not share the list with its template.
    /// </summary>
    internal void RemapAfterClone(Component original, Dictionary<object, object> map)
    {
        foreach (var (field, kind) in Reflected.ReferenceFields(GetType()))
        {
            var value = field.GetValue(original);
            switch (kind)
            {
                case ReferenceKind.Single when value is not null && map.TryGetValue(value, out var mapped):
                    field.SetValue(this, mapped);
                    break;
                case ReferenceKind.Array when value is Array source:
                    // A clone is an array of the same element type, made without runtime code generation.
                    var array = (Array)source.Clone();
                    for (int i = 0; i < array.Length; i++)
                    {
                        array.SetValue(Mapped(array.GetValue(i), map), i);
                    }

                    field.SetValue(this, array);
                    break;
                case ReferenceKind.ObjectList when value is List<SceneObject> objects:
                    field.SetValue(this, MappedList(objects, map));
                    break;
                case ReferenceKind.ComponentList when value is List<Component> components:
                    field.SetValue(this, MappedList(components, map));
                    break;
            }
        }

        OnCloned();
    }

    private static object? Mapped(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;

    private static List<T> MappedList<T>(List<T> source, Dictionary<object, object> map)
        where T : class
    {
        var copy = new List<T>(source.Count);
        foreach (var item in source)
        {
            copy.Add((T)Mapped(item, map)!);
        }

        return copy;
    }

    private static bool IsReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private enum ReferenceKind
    {
        Single,
        Array,
        ObjectList,
        ComponentList,
    }

    /// <summary>
    /// The lookups that read a component type by reflection, kept out of <see cref="Component"/> itself: its
    /// annotation keeps its own non-public methods, and these take annotated types.
    /// </summary>
    private static class Reflected
    {
        internal static (FieldInfo Field, ReferenceKind Kind)[] ReferenceFields([DynamicallyAccessedMembers(ClonedMembers)] Type type)
        {
            lock (s_referenceFields)
            {
                if (!s_referenceFields.TryGetValue(type, out var fields))
                {
                    var list = new List<(FieldInfo, ReferenceKind)>();
                    for (Type? t = type; t is not null && t != typeof(Component); t = ComponentBase(t))
                    {
                        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        {
                            var ft = f.FieldType;
                            if (IsReference(ft))
                            {
                                list.Add((f, ReferenceKind.Single));
                            }
                            else if (ft.IsArray && ft.GetArrayRank() == 1 && IsReference(ft.GetElementType()!))
                            {
                                list.Add((f, ReferenceKind.Array));
                            }
                            else if (ft == typeof(List<SceneObject>))
                            {
                                list.Add((f, ReferenceKind.ObjectList));
                            }
                            else if (ft == typeof(List<Component>))
                            {
                                list.Add((f, ReferenceKind.ComponentList));
                            }
                            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsReference(ft.GetGenericArguments()[0]))
                            {
                                // A list of a narrower type could only be made by runtime code generation, which a
                                // native build does not have; an array copies, or OnCloned can copy the list.
                                throw new NotSupportedException(
                                    $"{type.Name}.{f.Name}: a {ft.GetGenericArguments()[0].Name} list cannot be copied by instantiate; use an array, a List<SceneObject> or List<Component>, or copy it in OnCloned.");
                            }
                        }
                    }

                    fields = [.. list];
                    s_referenceFields[type] = fields;
                }

                return fields;
            }
        }

        /// <summary>The base of a component type: a component type too (or Component itself), so its fields are kept.</summary>
        [UnconditionalSuppressMessage("Trimming", "IL2073", Justification =
            "The class-level annotation on Component keeps the fields of every type derived from it, and the base of a derived type is one.")]
        [return: DynamicallyAccessedMembers(ClonedMembers)]
        private static Type? ComponentBase(Type type) => type.BaseType;

        internal static bool SteppedType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
        {
            lock (s_stepped)
            {
                if (!s_stepped.TryGetValue(type, out bool stepped))
                {
                    // A method not found counts as overridden: a component is never left out on a guess.
                    stepped = Overrides(type, nameof(OnSceneStart)) || Overrides(type, nameof(OnFrame));
                    s_stepped[type] = stepped;
                }

                return stepped;
            }
        }

        private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string step) =>
            type.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Works out the frame order and the steps of every component type in <paramref name="assembly"/>, as the
    /// first component of each type would: start-up does it on a spare thread while the window opens, so building
    /// the first scene finds them known. Types left out are worked out when first made, as ever.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification =
        "A type trimmed away is never made either, so not finding it here changes nothing.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification =
        "The class-level annotation on Component keeps the non-public methods of every type derived from it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification =
        "The class-level annotation on Component keeps the non-public methods of every type derived from it.")]
    public static void WarmUp(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types; // the ones that loaded; the rest are worked out when made, or fail there as before
        }

        foreach (var type in types)
        {
            if (type is { IsAbstract: false } && type.IsSubclassOf(typeof(Component)))
            {
                OrderOf(type);
                Reflected.SteppedType(type);
            }
        }
    }

    private static int OrderOf(Type type)
    {
        lock (s_orders)
        {
            if (!s_orders.TryGetValue(type, out int order))
            {
                order = type.GetCustomAttribute<FrameOrderAttribute>(inherit: true)?.Order ?? 0;
                s_orders[type] = order;
            }

            return order;
        }
    }
}
