/*
 * Makes copies of game objects, components and settings assets. Instantiate picks the route by
 * type; game objects and components both go through CloneRoot, which rebuilds from a template when
 * it can and otherwise calls DeepCopy, then applies name, parent, placement and active state.
 * DeepCopy works in two passes: CopyHierarchy creates every object and records old-to-new pairs in
 * a map, then CopyFields fills the fields, with Remap looking references up in that map. The
 * passes must stay in this order, because a field may point to an object created later in the
 * walk.
 */
using System.Collections;
using System.Reflection;

namespace Gumbop.Engine;

/// <summary>
/// Instantiate: an object built from a template re-runs the template's builder (so references and
/// listeners set up by the builder point into the new copy) and takes the original's transform values.
/// Other objects are copied field by field: public fields and [SerializeField] fields, with references
/// into the copied hierarchy redirected to the copy, as an authoring engine's serializer would.
/// </summary>
internal static class Cloning
{
    internal static T Instantiate<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : Object
    {
        if (original is null || original.isDestroyed) throw new ArgumentException("The object you want to instantiate is null or destroyed.");
        switch (original)
        {
            case GameObject go:
                return (T)(Object)CloneRoot(go, parent, worldSpace, position, rotation);
            case Component c:
            {
                var src = c.gameObject;
                // A component is cloned by cloning its whole game object, so its counterpart is
                // found by position among components of the exact same type: the third of its type
                // has index 2 and maps to the third on the copy.
                int index = IndexAmongType(src, c);
                var copy = CloneRoot(src, parent, worldSpace, position, rotation);
                return (T)(Object)ComponentAt(copy, c.GetType(), index)!;
            }
            case ScriptableObject so:
            {
                var copy = so.CloneAsset();
                copy.name = so.name + "(Clone)";
                return (T)(Object)copy;
            }
            default:
                throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}");
        }
    }

    private static int IndexAmongType(GameObject go, Component c)
    {
        int n = 0;
        foreach (var x in go.components)
        {
            if (ReferenceEquals(x, c)) return n;
            if (x.GetType() == c.GetType()) n++;
        }
        return 0;
    }

    private static Component? ComponentAt(GameObject go, Type type, int index)
    {
        int n = 0;
        foreach (var x in go.components)
            if (x.GetType() == type && n++ == index) return x;
        // Reached when the copy has fewer components of the exact type than the source, as a
        // template builder may produce; the general lookup then decides, and may give null.
        return go.GetComponent(type);
    }

    private static GameObject CloneRoot(GameObject src, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        World.BeginBuild();
        GameObject copy;
        try
        {
            // The template route needs a path, an asset depth of zero and a builder that returns
            // an object; if one of these is missing, the source is copied field by field.
            if (src.templatePath != null && World.assetDepth == 0 && Resources.BuildTemplate(src.templatePath) is { } built)
                copy = built;
            else
                copy = DeepCopy(src);
            // Carrying the path over lets a clone of this clone use the template route too.
            copy.templatePath = src.templatePath;
            copy.name = src.name + "(Clone)";
            var st = src.transform;
            var ct = copy.transform;
            // Parenting comes before placement because the world values set below are resolved
            // against the parent.
            if (parent != null && !parent.isDestroyed) ct.SetParent(parent, false);
            ct.localScale = st.localScale;
            // An explicit position is in world space even under a parent, and a missing rotation
            // means identity. Without a position, the rotation argument is ignored.
            if (position.HasValue)
            {
                ct.rotation = rotation ?? Quaternion.identity;
                ct.position = position.Value;
            }
            else if (worldSpace && parent != null)
            {
                ct.rotation = st.rotation;
                ct.position = st.position;
            }
            else
            {
                // Local values are kept, so the world place follows the new parent: local x = 1
                // under an unrotated, unscaled parent at x = 5 ends up at world x = 6.
                ct.localRotation = st.localRotation;
                ct.localPosition = st.localPosition;
                // A UI rectangle keeps its anchored place under its new parent, as laid out.
                if (ct is RectTransform crt && st is RectTransform srt) crt.anchoredPosition = srt.anchoredPosition;
            }
            if (copy.activeSelf != src.activeSelf) copy.SetActive(src.activeSelf);
        }
        finally
        {
            // Runs even if the builder or the copy throws, so each BeginBuild is matched.
            World.EndBuild();
        }
        return copy;
    }

    // ---- field-by-field copy ----

    private static GameObject DeepCopy(GameObject src)
    {
        // Keys are compared by identity, so the lookup does not depend on how Object defines
        // equality.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyHierarchy(src, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static GameObject CopyHierarchy(GameObject src, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        // Passing the transform's type gives a source with a RectTransform a copy with one as
        // well.
        var go = new GameObject(src.name, src.transform.GetType());
        go.tag = src.tag;
        go.layer = src.layer;
        map[src] = go;
        map[src.transform] = go.transform;
        pairs.Add((src.transform, go.transform));
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var copy = go.AddComponent(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyHierarchy(child.gameObject, map, pairs);
            cc.transform.SetParent(go.transform, false);
        }
        if (!src.activeSelf) go.SetActive(false);
        return go;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] CopyableFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection does not return a base class's private
            // fields for a derived type. It stops before Component and Object, so owner and
            // liveState are not copied and the new component keeps its own.
            for (Type? t = type; t != null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (!fi.IsPublic && fi.GetCustomAttribute<SerializeField>() == null) continue;
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var fi in CopyableFields(from.GetType()))
            fi.SetValue(to, Remap(fi.GetValue(from), map));
        if (from is Behaviour fb && to is Behaviour tb && !fb.enabled) tb.enabled = false;
        // Fields are written directly, without running property setters, so a receiver repairs
        // derived state here. Pairs run parent first, so components later in the list have not had
        // their fields copied yet.
        if (to is ICloneReceiver r) r.OnCloned(from);
    }

    /// <summary>
    /// References inside the copied hierarchy become their copies; those outside it stay as they
    /// are. One-dimensional arrays and lists are rebuilt element by element, so original and copy
    /// do not share them. Any other value is returned unchanged, so a plain class instance is
    /// shared and references held inside a struct are not redirected.
    /// </summary>
    private static object? Remap(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var m) ? m : o;
            case Array arr when arr.GetType().GetElementType() is { } et && arr.Rank == 1:
            {
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Engine components that need to fix up state after a field-by-field copy.</summary>
internal interface ICloneReceiver
{
    void OnCloned(Component original);
}
