/*
 * Holds a bool as the difference between two ints: equal fields mean false, fields one apart mean
 * true. The constructor and the setter each draw a new mask, and everything else, equality and
 * hashing included, goes through the Value getter.
 */
using System.Runtime.Serialization;

namespace Tavrin.Scripting.Encryption.Variables;

/// <summary>A bool kept in memory only under a random mask.</summary>
[DataContract]
public struct SecureBool : IEquatable<SecureBool>, IEquatable<bool>
{
    /// <summary>
    /// In a default struct both fields are 0, so it reads as false without a constructor having
    /// run.
    /// </summary>
    private int _value;
    private int _dummy;

    public SecureBool(bool value = false)
    {
        _dummy = SecureRandom.GetOrCreate().NextInt();
        _value = unchecked((value ? 1 : 0) + _dummy);
    }

    /// <summary>The plain value. Read-only to callers; serializers that honour data contracts can restore it.</summary>
    [DataMember(Name = "Value")]
    public bool Value
    {
        readonly get => _value != _dummy;
        private set
        {
            // The mask must be drawn first, since the next line adds it. Wrapping does no harm:
            // int.MaxValue plus 1 still differs from int.MaxValue.
            _dummy = SecureRandom.GetOrCreate().NextInt();
            _value = unchecked((value ? 1 : 0) + _dummy);
        }
    }

    public static implicit operator SecureBool(bool value) => new(value);

    public static implicit operator bool(SecureBool value) => value.Value;

    public readonly bool Equals(SecureBool other) => Value == other.Value;

    public readonly bool Equals(bool other) => Value == other;

    public override readonly bool Equals(object? obj) => obj is SecureBool other && Equals(other);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public override readonly string ToString() => Value ? "True" : "False";

    public static bool operator ==(SecureBool left, SecureBool right) => left.Equals(right);

    public static bool operator !=(SecureBool left, SecureBool right) => !left.Equals(right);
}
