namespace Gumbop.Engine;

/// <summary>Copies a non-public field when a live object without a template is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>Inspector grouping label; kept so authored components read as they would in an editor.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string header) : Attribute { public string header { get; } = header; }

[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute { public float min { get; } = min; public float max { get; } = max; }

[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string tooltip) : Attribute { public string tooltip { get; } = tooltip; }

[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspector : Attribute { }

/// <summary>Settings asset menu entry (documentation only).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CreateAssetMenuAttribute : Attribute
{
    public string? fileName { get; set; }
    public string? menuName { get; set; }
    public int order { get; set; }
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponent(Type type) : Attribute { public Type type { get; } = type; }

[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponent : Attribute { }
