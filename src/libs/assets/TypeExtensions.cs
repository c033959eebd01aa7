namespace Tavrin.Scripting.ZombieAsset;

public static class TypeExtensions
{
    /// <summary>The type (when asked) and then each base type, most derived first, stopping before object.</summary>
    public static IEnumerable<Type> EnumerateWithBaseTypes(this Type type, bool includeSelf = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = includeSelf ? type : type.BaseType; t != null && t != typeof(object); t = t.BaseType)
            yield return t;
    }
}
