namespace Lumo.StandIn;

// The speech requests, for the tests and the diagnostics page.
public sealed partial class StandInState
{
    /// <summary>The speech requests, oldest first: (voice, text bytes, audio bytes, outcome).</summary>
    public IReadOnlyList<(string vcn, int textLength, int audioBytes, string outcome)> TtsRequests() =>
        Query("SELECT vcn, text_length, audio_bytes, outcome FROM tts_requests ORDER BY created_ms, rowid;",
            x => (x.GetString(0), x.GetInt32(1), x.GetInt32(2), x.GetString(3)));
}
