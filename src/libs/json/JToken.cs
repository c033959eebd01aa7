/*
 * Defines the common face of the JSON nodes, so that callers can walk a document without casting.
 * Members that make sense for some kinds only have defaults here: indexers and property access
 * throw, while counting and enumerating treat the node as empty. Parse is the way in from text and
 * ToJson the way out.
 */
using System.Collections;

namespace Tavrin.Scripting.Json;

/// <summary>A node of a parsed or hand-built JSON document.</summary>
public abstract class JToken : IEnumerable<JToken>
{
    public abstract JTokenType Type { get; }

    public virtual int Count => 0;

    /// <summary>
    /// Node kinds without this access inherit the throw, so a caller should check Type before
    /// indexing.
    /// </summary>
    public virtual JToken this[int index] => throw new NotImplementedException();

    public virtual JToken this[string key] => throw new NotImplementedException();

    public virtual string PropertyKey => throw new NotImplementedException();

    public virtual JToken PropertyValue
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>
    /// A node without children can be used in foreach and simply yields nothing.
    /// </summary>
    public virtual IEnumerator<JToken> GetEnumerator() => EmptyEnumerator.Instance;

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public abstract string ToJson(bool writeIndent = false, string? numberFormat = null, bool escapeUnicode = false, bool escapeSlash = false);

    public override string ToString() => ToJson(true, null, false, false);

    /// <summary>Reads the first JSON value of <paramref name="json"/>; text after it is ignored.</summary>
    public static JToken Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new JTokenParser(json).Parse();
    }

    private sealed class EmptyEnumerator : IEnumerator<JToken>
    {
        /// <summary>
        /// One instance can serve all callers at once because it has no state.
        /// </summary>
        public static readonly EmptyEnumerator Instance = new();

        public JToken Current => throw new InvalidOperationException("The sequence is empty.");

        object IEnumerator.Current => Current;

        public bool MoveNext() => false;

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }
}

public abstract class JValue<T> : JToken
{
    public T RawValue;

    protected JValue(T rawValue) => RawValue = rawValue;

    public static implicit operator T(JValue<T> value) => value.RawValue;
}
