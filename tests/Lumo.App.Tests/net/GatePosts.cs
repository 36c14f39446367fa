using Lumo.StandIn;
using Protocol;

namespace Lumo.App.Tests.Net;

/// <summary>The envelopes the app posted to the gate, read back from the stand-in's journal (its bodies kept).</summary>
internal static class GatePosts
{
    /// <summary>The envelope a gate post carries in its form's "data" field.</summary>
    public static Msg_C2S Envelope(this JournalEntry entry) =>
        Msg_C2S.Parser.ParseFrom(Convert.FromBase64String(System.Web.HttpUtility.ParseQueryString(entry.BodyText)["data"]!));

    /// <summary>The gate's entries, in the order the server received them.</summary>
    public static IEnumerable<JournalEntry> GateEntries(this RequestJournal journal) =>
        journal.Entries.Where(e => e.Path.StartsWith("/gate/", StringComparison.Ordinal));

    /// <summary>
    /// The envelopes of the gate posts, in order. Keeping must be on; a post without a body arrived before it
    /// was turned on (one an earlier test left in flight can land after the journal was cleared) and is left out.
    /// </summary>
    public static List<Msg_C2S> Envelopes(this RequestJournal journal)
    {
        if (!journal.KeepBodies) throw new InvalidOperationException("The journal keeps no bodies: turn KeepBodies on before the posts to read.");
        return journal.GateEntries().Where(e => e.Body is { Length: > 0 }).Select(Envelope).ToList();
    }
}
