namespace Lumo.StandIn;

/// <summary>A worry as published: its type, title, content and whether it hides the author.</summary>
public sealed record PublishedWorry(int WorriesType, string Title, string Content, bool Anonymous);

/// <summary>A night as reported: bed time, falling-asleep time and getting-up time in seconds of the day, and the wake count.</summary>
public sealed record SleepNight(string Day, string StartTime, string StartSleepTime, string WakeUpTime, string WakeUpNum);

/// <summary>A day's mood record: the mood, the reason's text id and the notes.</summary>
public sealed record DayEmotion(int Emotion, string Reason, string Notes);

// What a chat check-in left on the server, for the tests and the diagnostics page.
public sealed partial class StandInState
{
    public IReadOnlyList<PublishedWorry> WorriesOf(long userId) =>
        Query("SELECT worries_type, title, content, anonymous FROM worries WHERE user_id = $u AND deleted = 0 ORDER BY rowid;",
            x => new PublishedWorry(x.GetInt32(0), x.GetString(1), x.GetString(2), x.GetInt64(3) != 0), ("$u", userId));

    public DayEmotion? EmotionOf(long userId, string day) =>
        Query("SELECT emotion, reason, notes FROM emotions WHERE user_id = $u AND day = $d;",
            x => new DayEmotion(x.GetInt32(0), x.GetString(1), x.GetString(2)), ("$u", userId), ("$d", day)).SingleOrDefault();

    public IReadOnlyList<SleepNight> SleepOf(long userId) =>
        Query("SELECT day, start_time, start_sleep_time, wake_up_time, wake_up_num FROM sleep_records WHERE user_id = $u ORDER BY day;",
            x => new SleepNight(x.GetString(0), x.GetString(1), x.GetString(2), x.GetString(3), x.GetString(4)), ("$u", userId));

    /// <summary>The speech requests, oldest first: (voice, text bytes, audio bytes, outcome).</summary>
    public IReadOnlyList<(string vcn, int textLength, int audioBytes, string outcome)> TtsRequests() =>
        Query("SELECT vcn, text_length, audio_bytes, outcome FROM tts_requests ORDER BY created_ms, rowid;",
            x => (x.GetString(0), x.GetInt32(1), x.GetInt32(2), x.GetString(3)));
}
