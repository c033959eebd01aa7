/*
 * Holds the JSON nodes that have children: arrays, objects and the key-value pairs inside objects.
 * The public constructors copy their input and deal with nulls, while the internal ones take over
 * a list that JTokenParser has just built. An object is a list of JProperty nodes rather than a
 * dictionary, which preserves order and duplicates at the price of a linear search by key. Writing
 * goes through a new JsonSerializer for each call.
 */
namespace Tavrin.Scripting.Json;

public sealed class JArray : JToken
{
    private readonly List<JToken> _items;

    /// <summary>The elements in order (read-only view).</summary>
    public IReadOnlyList<JToken> items => _items;

    public JArray(IEnumerable<JToken> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = new List<JToken>(items);
        // Null elements become the shared JSON null, so readers of the array need no null check.
        for (int i = 0; i < _items.Count; i++)
            _items[i] ??= JNull.Shared;
    }

    // The parser hands over a list it built and never touches again.
    internal JArray(List<JToken> adopted, bool _) => _items = adopted;

    /// <summary>
    /// The live list, not a copy: changes made through it show in the array and skip the null
    /// replacement done by the public constructor.
    /// </summary>
    internal List<JToken> List => _items;

    public override JTokenType Type => JTokenType.Array;

    public override int Count => _items.Count;

    public override JToken this[int index] => _items[index];

    public override IEnumerator<JToken> GetEnumerator() => _items.GetEnumerator();

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => new JsonSerializer(writeIndent, numberFormat, escapeUnicode, escapeSlash).Serialize(this);
}

public sealed class JObject : JToken
{
    private readonly List<JProperty> _properties;

    /// <summary>The properties in input order, duplicates kept (read-only view).</summary>
    public IReadOnlyList<JProperty> properties => _properties;

    public JObject(IEnumerable<JProperty> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        _properties = new List<JProperty>(properties);
        // A missing property has no key to stand under, so it is refused here, whereas a null
        // element of an array is replaced.
        if (_properties.Contains(null!))
            throw new ArgumentException("A property of a JSON object is null.", nameof(properties));
    }

    /// <summary>
    /// The unused bool only sets this overload apart from the public constructor. No copy or null
    /// check is made.
    /// </summary>
    internal JObject(List<JProperty> adopted, bool _) => _properties = adopted;

    internal List<JProperty> List => _properties;

    public override JTokenType Type => JTokenType.Object;

    public override int Count => _properties.Count;

    /// <summary>The value of the first property named <paramref name="key"/> (duplicates are kept in input order).</summary>
    public override JToken this[string key]
    {
        get
        {
            // Comparison is ordinal and stops at the first match: for {"a":1,"a":2} the key "a"
            // gives 1, and "A" throws.
            foreach (var property in _properties)
            {
                if (string.Equals(property.PropertyKey, key, StringComparison.Ordinal))
                    return property.PropertyValue;
            }
            throw new KeyNotFoundException("\"" + key + "\" key does not found in Json Object.");
        }
    }

    /// <summary>
    /// Yields the JProperty nodes, not their values; a caller reaches the value through
    /// PropertyValue.
    /// </summary>
    public override IEnumerator<JToken> GetEnumerator()
    {
        foreach (var property in _properties)
            yield return property;
    }

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => new JsonSerializer(writeIndent, numberFormat, escapeUnicode, escapeSlash).Serialize(this);
}

public sealed class JProperty : JToken
{
    private readonly string _propertyKey;
    private JToken _propertyValue;

    public JProperty(string key, JToken? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _propertyKey = key;
        _propertyValue = value ?? JNull.Shared;
    }

    public override JTokenType Type => JTokenType.Property;

    public override string PropertyKey => _propertyKey;

    public override JToken PropertyValue
    {
        get => _propertyValue;
        // Null is stored as the shared JSON null, here as in the constructor, so the getter does
        // not return null.
        set => _propertyValue = value ?? JNull.Shared;
    }

    public override string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false)
        => new JsonSerializer(writeIndent, numberFormat, escapeUnicode, escapeSlash).Serialize(this);
}

/// <summary>Raised by <see cref="JToken.Parse"/> for malformed input.</summary>
public sealed class JsonParseException : Exception
{
    /// <summary>
    /// Malformed text can also raise argument exceptions, for a bad escape or for input that stops
    /// inside a container, and a catch of this type misses those.
    /// </summary>
    public JsonParseException(string message) : base(message) { }
}
