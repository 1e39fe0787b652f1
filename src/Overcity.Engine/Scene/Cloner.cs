/*
 * Copies a game object with its components and children in two passes. CopyStructure first creates
 * the objects and components, noting each original with its copy in _map; CopyFields then fills
 * the components, and Remap uses that map to turn a reference into the tree into one to the copy.
 * After that the tree joins a scene and a parent, takes its pose, gets its OnCloned calls and, in
 * a live scene, its lifecycle steps, in that order. A Cloner serves one Clone call, while the two
 * reflection caches are static and locked.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Overcity.Engine;

/// <summary>
/// Shared data that copies of an object keep pointing at (meshes, materials, clips, controllers).
/// Everything else a component holds is copied deeply when its object is instantiated.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}

/// <summary>Marks a class whose instances are shared by copies instead of being copied.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAttribute : Attribute { }

/// <summary>
/// Deep copy of an object tree. Component fields are copied; references into the copied tree are
/// re-pointed to the copies; references outside it are kept; [NonSerialized] fields start fresh.
/// </summary>
internal sealed class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> SharedCache = new();

    /// <summary>
    /// Compares by reference because EngineObject overrides Equals and a plain class may do so too;
    /// two equal but separate objects must get separate copies.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component from, Component to)> _components = new();

    public static GameObject Clone(GameObject template, Vector3? position, Quaternion? rotation, Transform parent)
    {
        // EngineObject's bool conversion makes a destroyed template throw here just as null does.
        if (!template) throw new ArgumentNullException(nameof(template), "cannot instantiate a missing object");
        // Under a template parent the scene is null, so the copy stays a template as well.
        var scene = parent != null ? parent.GameObject.Scene : Scene.CurrentForCreation;
        var cloner = new Cloner();
        var copy = cloner.CopyStructure(template, null);
        cloner.CopyFields();

        if (scene != null)
        {
            cloner.AdoptTree(copy, scene, parent == null);
        }
        if (parent != null)
        {
            parent.AddChildRaw(copy.Transform);
        }
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;

        // Waits until the whole tree is filled and placed, so a hook may follow references to
        // other copies.
        foreach (var (from, to) in cloner._components) to.OnCloned(from);

        if (scene != null && scene.IsLive)
        {
            // An inactive parent or an inactive template both lead to false here, and the copy
            // then joins the scene without becoming active.
            bool parentActive = parent == null || parent.GameObject.ActiveInHierarchy;
            Lifecycle.PropagateActive(copy, parentActive && copy.ActiveSelf);
        }
        return copy;
    }

    private GameObject CopyStructure(GameObject source, Transform newParent)
    {
        // The cast picks the Scene overload over the internal Transform one. With no scene, the
        // half-built copy is not registered as a root.
        var copy = new GameObject(source.Name, (Scene)null);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy._activeSelf = source.ActiveSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (newParent != null) newParent.AddChildRaw(copy.Transform);

        foreach (var c in source._components)
        {
            // The GameObject constructor has already made the transform. A destroyed component
            // gets no copy, so references to it stay on the original, which compares equal to
            // null.
            if (c is Transform || c._destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            _map[c] = cc;
            _components.Add((c, cc));
            // OnAttached runs in this call, before the fields are filled; set-up that depends on
            // copied values belongs in OnCloned.
            copy.AttachComponent(cc, runLifecycle: false);
        }
        var t = source.Transform;
        for (int i = 0; i < t.ChildCount; i++) CopyStructure(t.GetChild(i).GameObject, copy.Transform);
        return copy;
    }

    /// <summary>
    /// Needs the finished map, since a field may refer to a child or component created later in the
    /// walk. Fields are written directly, so a behaviour's _enabled arrives without the Enabled
    /// setter and its lifecycle calls.
    /// </summary>
    private void CopyFields()
    {
        foreach (var (from, to) in _components)
            foreach (var f in FieldsOf(from.GetType()))
                f.SetValue(to, Remap(f.GetValue(from)));
    }

    private void AdoptTree(GameObject go, Scene scene, bool asRoot)
    {
        scene.Adopt(go, asRoot);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) AdoptTree(t.GetChild(i).GameObject, scene, false);
    }

    /// <summary>
    /// Decides by kind what a copied field receives. With a template R and its child C, a field
    /// holding C's transform yields the transform of C's copy, a field holding an object outside R
    /// yields that same object, and a List&lt;int&gt; of 1 and 2 yields a new list of 1 and 2.
    /// </summary>
    private object Remap(object value)
    {
        if (value is null) return null;
        if (value is string) return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is EngineObject eo) return _map.TryGetValue(eo, out var mapped) ? mapped : value;
        // Structs are taken whole; references inside one are not followed.
        if (type.IsValueType) return value;
        if (value is Asset || value is Delegate || value is Type || IsShared(type)) return value;
        if (_map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            // Entered in the map before the elements are visited, as in the cases below, so a
            // cycle ends at the copy and two fields sharing one array share its copy too.
            _map[value] = copy;
            if (elem.IsValueType) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count);
            _map[value] = copy;
            foreach (var item in list) copy.Add(Remap(item));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type);
            _map[value] = copy;
            foreach (DictionaryEntry e in dict) copy[Remap(e.Key)] = Remap(e.Value);
            return copy;
        }
        if (value is IEnumerator || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            return value; // framework objects (random generators, enumerators) are not ours to copy

        // a plain record: copy member by member
        var obj = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        _map[value] = obj;
        // No constructor or initialiser ran for obj, so the fields FieldsOf leaves out stay at
        // zero or null.
        foreach (var f in FieldsOf(type)) f.SetValue(obj, Remap(f.GetValue(value)));
        return obj;
    }

    private static bool IsShared(Type t)
    {
        lock (SharedCache)
        {
            if (!SharedCache.TryGetValue(t, out var shared))
                SharedCache[t] = shared = t.GetCustomAttribute<SharedAttribute>(true) != null;
            return shared;
        }
    }

    /// <summary>
    /// Climbs the base types one by one because reflection does not return inherited private
    /// fields. Stopping before EngineObject leaves the copy its own id.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
