/*
 * Keeps a text as a string whose code units are all raised by one random byte, and lowers them
 * again on reading. The constructor picks the shift; Length, the indexer and Value undo it on
 * demand and first ask IsBlank, so that a blank text looks empty through each of them. Equality
 * and hashing work on Value, because the same text is usually stored under different shifts.
 */
using System.Buffers;

namespace Tavrin.Scripting.Encryption.Variables;

/// <summary>A string kept in memory with every code unit shifted by a random amount.</summary>
public readonly struct SecureString : IEquatable<SecureString>, IEquatable<string>
{
    private const int StackLimit = 512;

    private readonly string _value;
    private readonly byte _dummy;

    public SecureString(string? value)
    {
        value ??= string.Empty;
        Span<byte> shift = stackalloc byte[1];
        // A shift of 0 would store the text as it is, so the draw is repeated until it gives 1 to
        // 255.
        do SecureRandom.GetOrCreate().NextBytes(shift);
        while (shift[0] == 0);
        _dummy = shift[0];
        // The sum wraps within 16 bits and the subtraction wraps back: U+FFFF shifted by 2 is
        // stored as U+0001 and read as U+FFFF.
        _value = string.Create(value.Length, (value, _dummy), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = unchecked((char)(state.value[i] + state.Item2));
        });
    }

    public static implicit operator SecureString(string? value) => new(value);

    public int Length => IsBlank ? 0 : _value.Length;

    public char this[int index]
    {
        get
        {
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            // A blank text has no valid index, in line with its Length of 0.
            if (IsBlank || (uint)index >= (uint)_value.Length)
                throw new ArgumentOutOfRangeException(nameof(index));
            return unchecked((char)(_value[index] - _dummy));
        }
    }

    // A text that is empty or only white space counts as empty. The test looks at the unshifted code units:
    // the shifted ones can be white space by chance (a shifted "a" can be U+00A0).
    private bool IsBlank
    {
        get
        {
            // A default struct never ran the constructor and has a null _value; this test makes it
            // count as empty.
            if (string.IsNullOrEmpty(_value)) return true;
            foreach (char c in _value)
            {
                if (!char.IsWhiteSpace(unchecked((char)(c - _dummy)))) return false;
            }
            return true;
        }
    }

    public string Value
    {
        get
        {
            if (IsBlank) return string.Empty;
            int length = _value.Length;
            char[]? rented = null;
            Span<char> buffer = length <= StackLimit ? stackalloc char[StackLimit] : (rented = ArrayPool<char>.Shared.Rent(length));
            try
            {
                for (int i = 0; i < length; i++)
                    buffer[i] = unchecked((char)(_value[i] - _dummy));
                return new string(buffer[..length]);
            }
            finally
            {
                if (rented != null)
                {
                    // Only the part that held plain characters is wiped, before the pool can lend
                    // the array out again.
                    rented.AsSpan(0, length).Clear();
                    ArrayPool<char>.Shared.Return(rented);
                }
            }
        }
    }

    public bool Equals(SecureString other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    /// <summary>
    /// Null counts as empty, so it equals a blank SecureString. A string of spaces does not,
    /// because Value has already become "" while the argument stays as it is.
    /// </summary>
    public bool Equals(string? other) => string.Equals(Value, other ?? string.Empty, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SecureString other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value;

    public static bool operator ==(SecureString left, SecureString right) => left.Equals(right);

    public static bool operator !=(SecureString left, SecureString right) => !left.Equals(right);
}
