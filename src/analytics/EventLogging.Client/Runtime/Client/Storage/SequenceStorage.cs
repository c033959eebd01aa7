using System.Globalization;

namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>
/// The per-hour event sequence: 0, 1, 2, ... restarting with the first event of every UTC clock hour,
/// persisted in the preferences store so it carries across runs.
/// </summary>
public sealed class SequenceStorage
{
    private const string SequenceKeyPrefix = "EventLogging.Storage.SequenceStorage.Sequence.";
    private const string LastResetTimeKeyPrefix = "EventLogging.Storage.SequenceStorage.LastResetTime.";

    private readonly ITimeProvider _timeProvider;
    private string _memoKeyPostfix;
    private readonly IPreferenceStore _preferences;
    private readonly object _lock = new();

    public SequenceStorage(ITimeProvider timeProvider, string memoKeyPostfix, IPreferenceStore preferences)
    {
        _timeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        _memoKeyPostfix = memoKeyPostfix ?? "";
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    public string SequenceKey => SequenceKeyPrefix + _memoKeyPostfix;
    public string LastResetTimeKey => LastResetTimeKeyPrefix + _memoKeyPostfix;

    public int Sequence
    {
        get => _preferences.GetInt(SequenceKey, 0);
        set => _preferences.SetInt(SequenceKey, value);
    }

    public DateTime LastResetTime
    {
        get
        {
            string text = _preferences.GetString(LastResetTimeKey, "");
            if (!_preferences.HasKey(LastResetTimeKey))
                text = _timeProvider.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
                ? time.ToUniversalTime()
                : DateTime.MinValue;
        }
        set => _preferences.SetString(LastResetTimeKey, EventLogUserPropertyFactory.ToRoundTrip(value));
    }

    /// <summary>The next sequence number. Safe to call from any thread (ad events arrive on SDK threads).</summary>
    public int Next()
    {
        lock (_lock)
        {
            DateTime now = _timeProvider.UtcNow;
            if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
            if (!_preferences.HasKey(LastResetTimeKey))
            {
                // Without a stored reset time every read answers "now", and the hour would never roll
                // over; the first event of a fresh store starts the current hour instead.
                LastResetTime = now;
            }
            DateTime last = LastResetTime;
            if (now.Date != last.Date || now.Hour != last.Hour) Reset();
            int n = Sequence;
            Sequence = n + 1;
            return n;
        }
    }

    private void Reset()
    {
        LastResetTime = _timeProvider.UtcNow;
        Sequence = 0;
    }
}
