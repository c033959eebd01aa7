namespace Tavrin.Scripting.Encryption.Variables;

/// <summary>An int kept in memory only under a random mask, refreshed on every write.</summary>
public struct SecureInt : IEquatable<SecureInt>, IEquatable<int>, IFormattable
{
    private int _value;
    private int _dummy;

    public SecureInt(int value = 0)
    {
        _dummy = SecureRandom.GetOrCreate().NextInt();
        _value = unchecked(value + _dummy);
    }

    /// <summary>The plain value; the only member a save file carries.</summary>
    public int Value
    {
        readonly get => unchecked(_value - _dummy);
        set
        {
            _dummy = SecureRandom.GetOrCreate().NextInt();
            _value = unchecked(value + _dummy);
        }
    }

    public static implicit operator SecureInt(int value) => new(value);

    public static implicit operator int(SecureInt value) => value.Value;

    public static SecureInt operator ++(SecureInt value) => new(unchecked(value.Value + 1));

    public static SecureInt operator +(SecureInt left, SecureInt right) => new(unchecked(left.Value + right.Value));

    public readonly bool Equals(SecureInt other) => Value == other.Value;

    public readonly bool Equals(int other) => Value == other;

    // Other kinds of object are simply unequal: Equals must never throw.
    public override readonly bool Equals(object? obj) => obj is SecureInt other && Equals(other);

    public override readonly int GetHashCode() => Value.GetHashCode();

    public override readonly string ToString() => Value.ToString();

    public readonly string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

    public static bool operator ==(SecureInt left, SecureInt right) => left.Equals(right);

    public static bool operator !=(SecureInt left, SecureInt right) => !left.Equals(right);
}
