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

    /// <summary>Every gate post's envelope, in order; an entry whose body was not kept fails the read.</summary>
    public static List<Msg_C2S> Envelopes(this RequestJournal journal) => journal.GateEntries().Select(Envelope).ToList();

    /// <summary>The envelopes of the gate posts whose bodies were kept (those since a test turned keeping on), in order.</summary>
    public static List<Msg_C2S> KeptEnvelopes(this RequestJournal journal) =>
        journal.GateEntries().Where(e => e.BodyText.Length > 0).Select(Envelope).ToList();
}
