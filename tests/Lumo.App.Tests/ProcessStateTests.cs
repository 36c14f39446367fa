using System.Reflection;
using System.Runtime.CompilerServices;
using Lumo.App.Core;
using Xunit;

namespace Lumo.App.Tests;

/// <summary>
/// The app keeps its mutable state once per host. A static field of the app's own types that is neither
/// const nor readonly of an immutable value is process state: each one is on the reviewed list below
/// with its reason, so new process state is a decision, not an accident.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>Reviewed process statics ("Type.field" as reflection names them) and why each may stay.</summary>
    private static readonly Dictionary<string, string> Reviewed = new(StringComparer.Ordinal)
    {
        ["Lumo.App.Core.ListPool`1.pool"] = "[ThreadStatic] scratch lists: capacity only, no app state, one pool per thread",
        ["Lumo.App.Core.LogUtils.NoiseMessages"] = "a constant table of message parts; never written",
        ["Lumo.App.Core.MiscUtils.Ascii"] = "the ASCII encoding, shared and stateless",
        ["Lumo.App.Core.MultilingualManager.Columns"] = "a constant table of language columns; never written",
        ["Lumo.App.Core.MultilingualManager.ErrorNames"] = "a constant table of error-code names; never written",
        ["Lumo.App.Core.WaitForUtils.times"] = "a thread-safe cache of immutable waits; the same for every host",
        ["Lumo.App.Net.EnvelopeLog.Formatter"] = "the protobuf JSON formatter, stateless after construction",
        ["Lumo.App.Net.MsgCacheManager.Parser"] = "the protobuf JSON parser, stateless after construction",
        ["Lumo.App.Account.BindPhoneNode.ElevenDigits"] = "a regular expression, immutable and thread-safe",
        ["Lumo.App.Net.EnvelopeLog.MaskedFields"] = "a constant table of masked fields built once; never written",
        ["Lumo.App.Net.ProtoNames.Codes"] = "the protobuf descriptor of the error codes, immutable",
        ["Lumo.App.Net.ProtoNames.Ids"] = "the protobuf descriptor of the protocol ids, immutable",
        ["Lumo.App.UI.CommonAnimation.TrackOrder"] = "a constant order of track kinds; never written",
        ["Lumo.App.UI.WidgetGalleryNode.<Signs>k__BackingField"] = "a constant list of sign names behind a getter; never written",
        ["Lumo.App.Resources.UpdateVersionManager.LogJson"] = "serializer options, made once and only read",
        ["Lumo.App.Games.GameJson.options"] = "serializer options of the game records, made once and only read",
        ["Lumo.App.UI.ShapesDemoNode.Abilities"] = "the demo's fixed sample values; never written",
        ["Lumo.App.UI.ShapesDemoNode.Moods"] = "the demo's fixed sample values; never written",
        ["Lumo.App.UI.HyperlinkText.s_HrefRegex"] = "a compiled regular expression, immutable and thread-safe",
        ["Lumo.App.Net.ProtobufByteBuffer.pool"] = "emptied byte buffers for the socket threads, which have no host; capacity only, under its lock",
        ["Lumo.App.Net.ProtobufByteBuffer.poolGate"] = "the lock of that pool",
        ["Lumo.App.Core.RuntimeTool.DayTextIds"] = "a constant table of weekday text ids; never written",
        ["Lumo.App.AIChat.QAData.Options"] = "serializer options, made once and only read",
        ["Lumo.App.AIChat.XFSdkManager.FrameJson"] = "serializer options, made once and only read",
        ["Lumo.App.Core.ScriptFields.cache"] = "field look-ups per module type, weakly keyed so an unloaded module goes; filled under a lock, no app state",
    };

    [Fact]
    public void EveryProcessStaticOfTheAppIsOnTheReviewedListAndEveryEntryStillExists()
    {
        // Every type of the app's assembly but the protocol classes generated from protocol.proto (their parsers and
        // descriptors) and the regular expressions the source generator writes (immutable, thread-safe caches).
        var found = ProcessStatics(typeof(Main).Assembly.GetTypes()
            .Where(t => t.Namespace is not ("Protocol" or "System.Text.RegularExpressions.Generated")));
        Assert.Empty(found.Where(f => !Reviewed.ContainsKey(f)).Select(f => f + " is process state: move it into the host's state or review it here"));
        Assert.Empty(Reviewed.Keys.Except(found));
    }

    // The check itself, on small fixtures of its own.
    private static class Samples
    {
        public const int Const = 1;
        public static readonly int ReadonlyInt = 2;
        public static readonly string ReadonlyText = "x";
        public static readonly DateTime ReadonlyDate = DateTime.UnixEpoch;
        public static readonly Point ReadonlyPoint = new(1, 2);
        public static readonly Frozen ReadonlyFrozen = new("a");
        public static int Counter = 0;
        public static string Name { get; set; } = "";
        public static readonly List<int> Items = new();
        public static readonly int[] Table = [1];
        public static readonly Loose ReadonlyLoose = new();
        [ThreadStatic] public static object? PerThread = null;
    }

    private readonly record struct Point(int X, int Y);
    private sealed record Frozen(string Text);
    private sealed class Loose { public int value = 0; }

    [Theory]
    [InlineData(nameof(Samples.Const), false)]
    [InlineData(nameof(Samples.ReadonlyInt), false)]
    [InlineData(nameof(Samples.ReadonlyText), false)]
    [InlineData(nameof(Samples.ReadonlyDate), false)]
    [InlineData(nameof(Samples.ReadonlyPoint), false)]
    [InlineData(nameof(Samples.ReadonlyFrozen), false)]
    [InlineData(nameof(Samples.Counter), true)]
    [InlineData("<Name>k__BackingField", true)]
    [InlineData(nameof(Samples.Items), true)]
    [InlineData(nameof(Samples.Table), true)]
    [InlineData(nameof(Samples.ReadonlyLoose), true)]
    [InlineData(nameof(Samples.PerThread), true)]
    public void ACheckFindsMutableStaticsAndPassesConstantsAndReadonlyImmutableValues(string field, bool processState)
    {
        var found = ProcessStatics([typeof(Samples)]);
        Assert.Equal(processState, found.Contains(typeof(Samples).FullName + "." + field));
    }

    private static List<string> ProcessStatics(IEnumerable<Type> types)
    {
        var found = new List<string>();
        foreach (var type in types)
        {
            // Lambda caches and closures are the compiler's, not state the code declares.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)) && IsImmutable(f.FieldType, new HashSet<Type>())) continue;
                found.Add(type.FullName + "." + f.Name);
            }
        }
        return found;
    }

    /// <summary>A value that cannot change once made: primitives, strings, enums, dates, or a sealed type of readonly immutable fields.</summary>
    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(DateTimeOffset)
            || t == typeof(TimeSpan) || t == typeof(Guid)) return true;
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsGenericParameter || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && !t.IsSealed) return false;
        if (!seen.Add(t)) return true;
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
        return true;
    }
}
