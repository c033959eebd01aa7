/*
 * Finds methods by name through reflection and invokes them on engine objects. FindMethod caches
 * its results by type and name, TryCall picks an overload and fits the argument to it, and Send
 * applies TryCall to an object's behaviours and, when broadcasting, to its active children.
 * MonoBehaviour uses FindMethod directly for its delayed calls.
 */
using System.Reflection;

namespace Gumbop.Engine;

/// <summary>Calls methods by name (animation events, Invoke, SendMessage).</summary>
internal static class Messaging
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// The array index is the parameter count. A null slot records a miss, so failed searches are
    /// not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?[]> cache = new();

    /// <summary>Finds an instance method with that name taking <paramref name="argCount"/> (0 or 1) parameters.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, int argCount)
    {
        MethodInfo?[] slots;
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out slots!))
            {
                slots = new MethodInfo?[2];
                // Goes level by level because reflection on a derived type does not list its base
                // types' private methods. The first hit stays, so the most derived method wins.
                for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
                    foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != name || m.IsGenericMethodDefinition) continue;
                        int n = m.GetParameters().Length;
                        if (n <= 1 && slots[n] == null) slots[n] = m;
                    }
                cache[(type, name)] = slots;
            }
        }
        return argCount is 0 or 1 ? slots[argCount] : null;
    }

    /// <summary>Calls the method on a target; a one-parameter method gets <paramref name="value"/> converted to its type.</summary>
    internal static bool TryCall(object target, string name, object? value)
    {
        var type = target.GetType();
        var one = FindMethod(type, name, 1);
        var zero = FindMethod(type, name, 0);
        try
        {
            // With both overloads present, a null value picks the parameterless one. With just the
            // parameterless one, a given value is dropped.
            if (one != null && (value != null || zero == null))
            {
                var p = one.GetParameters()[0].ParameterType;
                object? arg = value;
                if (arg != null && !p.IsInstanceOfType(arg))
                {
                    // For an int parameter, "3" becomes 3, while "abc" fails to convert and
                    // becomes 0.
                    try { arg = Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture); }
                    catch { arg = p.IsValueType ? Activator.CreateInstance(p) : null; }
                }
                else if (arg == null && p.IsValueType) arg = Activator.CreateInstance(p);
                one.Invoke(target, [arg]);
                return true;
            }
            if (zero != null) { zero.Invoke(target, null); return true; }
        }
        catch (TargetInvocationException e)
        {
            // The method was found and threw, so this still counts as called and returns true.
            var ctx = target as Object;
            Debug.LogException(e.InnerException ?? e, $"Exception in {type.Name}.{name} of '{(ctx is null ? type.Name : Object.SafeName(ctx))}'");
            return true;
        }
        return false;
    }

    internal static void Send(GameObject go, string name, object? value, bool broadcast)
    {
        // Iterates over a copy because a called method may add or remove components; isDestroyed
        // is checked just before each call.
        foreach (var c in go.components.ToArray())
            if (c is MonoBehaviour mb && !mb.isDestroyed) TryCall(mb, name, value);
        if (!broadcast) return;
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeInHierarchy) Send(child.gameObject, name, value, true);
    }
}
