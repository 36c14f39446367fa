namespace Lumo.StandIn;

/// <summary>The speech service's requests, each recorded without its text.</summary>
public sealed class SpeechStore(StandInDb db)
{
    public void Record(string sid, string appId, string vcn, int textLength, int audioBytes, string outcome, long nowMs) =>
        db.Execute("INSERT INTO tts_requests (sid, app_id, vcn, text_length, audio_bytes, outcome, created_ms) VALUES ($s, $a, $v, $t, $b, $o, $c);",
            ("$s", sid), ("$a", appId), ("$v", vcn), ("$t", textLength), ("$b", audioBytes), ("$o", outcome), ("$c", nowMs));

    /// <summary>The speech requests, oldest first: (voice, text bytes, audio bytes, outcome).</summary>
    public IReadOnlyList<(string vcn, int textLength, int audioBytes, string outcome)> TtsRequests() =>
        db.Query("SELECT vcn, text_length, audio_bytes, outcome FROM tts_requests ORDER BY created_ms, rowid;",
            x => (x.Text("vcn"), x.Int("text_length"), x.Int("audio_bytes"), x.Text("outcome")));
}
