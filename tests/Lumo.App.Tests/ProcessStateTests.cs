/*
 * Finds static fields that could carry state from one host to another and compares them with a
 * reviewed list, in both directions. ProcessStatics gathers the fields of a set of types and
 * leaves out constants and readonly fields whose type IsImmutable accepts; what remains must have
 * an entry in Reviewed under the same "Type.field" name. The judgement goes by declared types, so
 * a table that is never written still needs an entry with its reason. A second theory runs the
 * same scan over the small Samples class to show which kinds of field it reports.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumo.App.Core;
using Xunit;

namespace Lumo.App.Tests;

/// <summary>
/// The app, the host and the desktop platform keep their mutable state once per host. A static field of their own types that is neither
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
        ["Lumo.Host.ComponentRegistry.registering"] = "the lock a registration holds until its types are all in, so no host goes on with half a registry",
        ["Lumo.Host.ComponentRegistry.hostReady"] = "whether the host's own components are all in; set once under that lock",
        ["Lumo.Host.HeadlessHost.DefaultZone"] = "the fixed UTC+8 zone a headless run starts in; an immutable value",
        ["Lumo.Host.TextGenerator+Cut.None"] = "the empty cut of the text layout; an immutable value",
        ["Lumo.App.Net.EnvelopeLog.ReviewedPlainFields"] = "a constant set of protocol fields reviewed as safe to log; built once, never written",
        ["Lumo.App.Core.MainPage.LookParts"] = "a constant list of the boot page's look parts; never written",
        ["Lumo.Host.AnimatedProperties.graphic"] = "a constant table of animatable graphic properties; never written",
        ["Lumo.Host.AnimatedProperties.rect"] = "a constant table of animatable rect properties; never written",
        ["Lumo.Host.AnimationJson.options"] = "parser options, made once and only read",
        ["Lumo.Host.AssetPayloads.KnownShaders"] = "a constant list of effect names; never written",
        ["Lumo.Host.BuiltinResources.assemblies"] = "assemblies that carry built-in resources, registered once per process under its lock; code, not host state",
        ["Lumo.Host.BuiltinResources.gate"] = "the lock of that list",
        ["Lumo.Host.BuiltinResources.kinds"] = "a constant table of file kinds; never written",
        ["Lumo.Host.ComponentRegistry.byName"] = "the component types of the loaded assemblies, filled once per assembly under its lock; code, not host state",
        ["Lumo.Host.ComponentRegistry.byType"] = "the same registry keyed by type",
        ["Lumo.Host.ComponentRegistry.gate"] = "the lock of the registry",
        ["Lumo.Host.ComponentRegistry.hostRegistered"] = "whether the host's own components are in the registry; set once under its lock",
        ["Lumo.Host.ComponentRegistry.registeredAssemblies"] = "which assemblies the registry has read; filled under its lock",
        ["Lumo.Host.ConstantValue.Null"] = "the layout model's null constant; immutable",
        ["Lumo.Host.ExecuteEvents.<beginDragHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<cancelHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<deselectHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<dragHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<dropHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<endDragHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<initializePotentialDrag>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<pointerClickHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<pointerDownHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<pointerEnterHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<pointerExitHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<pointerUpHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<scrollHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<selectHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<submitHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.<updateSelectedHandler>k__BackingField"] = "a stateless event dispatcher delegate behind a getter; never written",
        ["Lumo.Host.ExecuteEvents.pool"] = "[ThreadStatic] scratch lists of one dispatch; capacity only",
        ["Lumo.Host.FieldTable.AssetTypes"] = "a constant set of asset types; never written",
        ["Lumo.Host.FieldTable.building"] = "types whose field table is being built, under its lock; empty between builds",
        ["Lumo.Host.FieldTable.gate"] = "the lock of the field tables",
        ["Lumo.Host.FieldTable.scalarTypes"] = "a constant set of scalar types; never written",
        ["Lumo.Host.FieldTable.tables"] = "the serialized fields of each component type, built once per type under its lock; code, not host state",
        ["Lumo.Host.Font.threadDefault"] = "[ThreadStatic] the default font object of the thread's host; a font holds no scene state",
        ["Lumo.Host.GlyphAtlas.Clear"] = "a constant colour; immutable",
        ["Lumo.Host.GraphicRegistry.sharedHelper"] = "[ThreadStatic] one scratch mesh builder per thread; emptied before each use",
        ["Lumo.Host.HostHttp.client"] = "the process's one HTTP client (connection pooling); requests carry their own state",
        ["Lumo.Host.HostObject.nextId"] = "instance ids, unique across every host of the process; only ever incremented atomically",
        ["Lumo.Host.HostRuntime.current"] = "[ThreadStatic] the host of the calling thread: what makes every other state per host",
        ["Lumo.Host.HostRuntime.slotCount"] = "the number of service slots handed out, one per service type; atomically incremented, the same for every host",
        ["Lumo.Host.Image.UnitCorners"] = "constant corners of a unit square; never written",
        ["Lumo.Host.LayoutParts.Roles"] = "a thread-safe cache of each component type's layout role; the same for every host",
        ["Lumo.Host.LayoutSyntax.AnchorPresets"] = "a constant table of anchor presets; never written",
        ["Lumo.Host.LayoutSyntax.ObjectAttributes"] = "a constant list of layout attribute names; never written",
        ["Lumo.Host.NamedColors.lookup"] = "a span lookup over the constant colour table",
        ["Lumo.Host.NamedColors.table"] = "a constant table of named colours; never written",
        ["Lumo.Host.SystemFonts.ChineseLocale"] = "a constant locale list; never written",
        ["Lumo.Host.SystemFonts.canonical"] = "one typeface per installed face, filled under its lock; the machine's fonts, not host state",
        ["Lumo.Host.SystemFonts.fallback"] = "the face that draws each character, filled under its lock; the machine's fonts",
        ["Lumo.Host.SystemFonts.gate"] = "the lock of the font tables",
        ["Lumo.Host.SystemFonts.primary"] = "the face of each family and style, filled under its lock; the machine's fonts",
        ["Lumo.Host.Texture2D.white"] = "a 4x4 white texture made once and never written afterwards; what untextured graphics draw with",
        ["Lumo.Host.TextureImage.parts"] = "[ThreadStatic] scratch list of the rectangles one upload rewrites; capacity only, refilled each use",
        ["Lumo.Host.TransferOutcome.NoHeaders"] = "an empty read-only dictionary",
        ["Lumo.Host.VideoRelay.Http"] = "an HTTP client for the video relay's fetches; requests carry their own state",
        ["Lumo.Platform.Desktop.DesktopPlugin.PictureExtensions"] = "a constant list of picture extensions; never written",
        ["Lumo.Platform.Desktop.DesktopProviders.Http"] = "an HTTP client for the simulated providers; requests carry their own state",
        ["Lumo.Platform.Desktop.DesktopProviders.WechatPayFields"] = "a constant list of pay fields; never written",
        ["Lumo.Platform.Desktop.DesktopPushSdk.Http"] = "an HTTP client for the push service; requests carry their own state",
        ["Lumo.Platform.Desktop.ImClient.DefaultHttp"] = "an HTTP client for IM attachments; requests carry their own state",
        ["Lumo.Host.MeshPlan.backwardCount"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.edgeOwners"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.forwardCount"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.hardEndKinds"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.lineEdges"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.lineOrder"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.linePieces"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.linePoints"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.lineStarts"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.lineWays"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.MeshPlan.regionPieces"] = "[ThreadStatic] scratch buffers of one mesh plan; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.activeEdges"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.copyScratch"] = "[ThreadStatic] scratch pixels of a picture's copy drawn once and not kept; capacity only, cleared each use",
        ["Lumo.Host.SoftRaster.coverCells"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.edgeBuffer"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.nextInRow"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.rowHeads"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.scratchRow"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.stepDir"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.stepX"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
        ["Lumo.Host.SoftRaster.touchedCells"] = "[ThreadStatic] scratch buffers of one raster pass; capacity only, refilled each use",
    };

    /// <summary>
    /// Each name does two jobs in the test: it picks an assembly in the switch and, with a dot
    /// added, selects the reviewed entries that belong to it. A further assembly needs its own arm
    /// there, because an unknown name falls through to the desktop platform.
    /// </summary>
    public static TheoryData<string> Assemblies => new() { "Lumo.App", "Lumo.Host", "Lumo.Platform.Desktop" };

    /// <summary>
    /// The list is held to the code from both sides: a reported field without an entry fails, and
    /// so does an entry without a reported field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryProcessStaticIsOnTheReviewedListAndEveryEntryStillExists(string assembly)
    {
        // A known type from each assembly leads to it, so the assembly is certain to be loaded and
        // a renamed type breaks the build instead of the lookup. The last arm stands for the
        // desktop platform.
        var asm = assembly switch
        {
            "Lumo.App" => typeof(Main).Assembly,
            "Lumo.Host" => typeof(Lumo.Host.HostRuntime).Assembly,
            _ => typeof(Lumo.Platform.Desktop.DesktopPlatform).Assembly,
        };
        // Every type but the protocol classes generated from protocol.proto (their parsers and descriptors)
        // and the regular expressions the source generator writes (immutable, thread-safe caches).
        var found = ProcessStatics(asm.GetTypes()
            .Where(t => t.Namespace is not ("Protocol" or "System.Text.RegularExpressions.Generated")));
        // Names are compared exactly, in ordinal case, so renaming a field or moving its type to
        // another namespace makes it unreviewed until its key follows.
        var unreviewed = found.Where(f => !Reviewed.ContainsKey(f)).ToList();
        // The message lists each field on a line of its own with the two ways out: make it host
        // state, or add an entry with a reason.
        Assert.True(unreviewed.Count == 0, string.Join("\n", unreviewed.Select(f => f + " is process state: move it into the host's state or review it here")));
        // The trailing dot keeps an assembly whose name merely begins the same way from matching.
        // Entries of the other assemblies are left to their own theory case, since they could not
        // be in this scan. This relies on type names beginning with their assembly's name.
        var prefix = assembly + ".";
        // What is left after Except are stale entries: the field was removed or renamed, or no
        // longer counts as process state. If a listed counter became a const, for example, the
        // scan would skip it and its old key would fail here, so the list cannot gather dead
        // reasons.
        Assert.Empty(Reviewed.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Except(found));
    }

    // The check itself, on small fixtures of its own.
    private static class Samples
    {
        /// <summary>
        /// Skipped as a literal before its type is looked at.
        /// </summary>
        public const int Const = 1;
        /// <summary>
        /// Readonly and primitive, the simplest pair that passes.
        /// </summary>
        public static readonly int ReadonlyInt = 2;
        public static readonly string ReadonlyText = "x";
        /// <summary>
        /// Passes because DateTime is named outright in IsImmutable, not because its fields are
        /// walked.
        /// </summary>
        public static readonly DateTime ReadonlyDate = DateTime.UnixEpoch;
        /// <summary>
        /// Passes by the field walk: a value type whose two backing fields are readonly ints.
        /// </summary>
        public static readonly Point ReadonlyPoint = new(1, 2);
        /// <summary>
        /// Passes the same way as a reference type: it is sealed, and its one field is a readonly
        /// string.
        /// </summary>
        public static readonly Frozen ReadonlyFrozen = new("a");
        /// <summary>
        /// Reported although int is immutable, since the field itself can be assigned again.
        /// </summary>
        public static int Counter = 0;
        /// <summary>
        /// The property's storage is a compiler-made field, which reflection names
        /// "&lt;Name&gt;k__BackingField"; that is the name the theory and the reviewed list have to
        /// use. Its setter leaves the field writable, so it is reported.
        /// </summary>
        public static string Name { get; set; } = "";
        /// <summary>
        /// Readonly fixes only the reference, and the items can still change. The scan gets there
        /// because List is not sealed.
        /// </summary>
        public static readonly List<int> Items = new();
        /// <summary>
        /// The elements of an array stay writable whatever the field says, so arrays are reported
        /// even when their content is meant as a constant.
        /// </summary>
        public static readonly int[] Table = [1];
        /// <summary>
        /// Sealed, so it gets as far as the field walk, and is then refused for its writable value
        /// field.
        /// </summary>
        public static readonly Loose ReadonlyLoose = new();
        /// <summary>
        /// Per-thread storage is reported as well: it outlives a host on its thread, so a later
        /// host there could meet what an earlier one left.
        /// </summary>
        [ThreadStatic] public static object? PerThread = null;
    }

    /// <summary>
    /// The readonly modifier matters: a plain record struct gives its positional properties
    /// setters, and the sample would then be reported.
    /// </summary>
    private readonly record struct Point(int X, int Y);
    /// <summary>
    /// Sealed on purpose for this check. An unsealed record would be refused, because the field
    /// could hold a derived one with writable state.
    /// </summary>
    private sealed record Frozen(string Text);
    /// <summary>
    /// Its writable instance field is the only reason it is refused, which makes this the sample
    /// that exercises the field walk's negative answer.
    /// </summary>
    private sealed class Loose { public int value = 0; }

    /// <summary>
    /// True means the field must be reported as process state. The names that pass and the names
    /// that are reported together touch the main branches of ProcessStatics and IsImmutable, so a
    /// change to either should come with a sample here.
    /// </summary>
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
        // The whole Samples class is scanned for each case and a single name looked up, so one
        // wrongly judged field fails only its own case.
        var found = ProcessStatics([typeof(Samples)]);
        // A nested type's full name joins owner and type with a plus sign, giving
        // "...ProcessStateTests+Samples.Counter". Reviewed keys of nested types have the same
        // form, as in "Lumo.Host.TextGenerator+Cut.None".
        Assert.Equal(processState, found.Contains(typeof(Samples).FullName + "." + field));
    }

    /// <summary>
    /// Returns names in the form of the Reviewed keys, type by type. It reads only metadata and
    /// never a field's value, so no static initializer has to run for the check.
    /// </summary>
    private static List<string> ProcessStatics(IEnumerable<Type> types)
    {
        var found = new List<string>();
        foreach (var type in types)
        {
            // Lambda caches and closures are the compiler's, not state the code declares.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            // Private fields count as much as public ones, as state behind a private static is
            // shared all the same. DeclaredOnly files each field under the type that declares it,
            // so it appears once and not again under subclasses.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are compiled into their users and have no storage that could change.
                if (f.IsLiteral) continue;
                // A field passes only if it cannot be reassigned, is not per thread, and has a
                // type whose values cannot change. The set of seen types must be new for each
                // field: a type stays in it even after being found mutable, so with a shared set
                // the first field of type Loose would be reported and a second one would pass as
                // already seen.
                if (f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)) && IsImmutable(f.FieldType, new HashSet<Type>())) continue;
                // For a generic type the full name carries the number of its parameters, as in
                // "Lumo.App.Core.ListPool`1.pool", and the reviewed key must be written that way.
                found.Add(type.FullName + "." + f.Name);
            }
        }
        return found;
    }

    /// <summary>A value that cannot change once made: primitives, strings, enums, dates, or a sealed type of readonly immutable fields.</summary>
    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        // IsPrimitive covers the numeric types, bool and char but not string, decimal or the date
        // types, so those are named here and settled without walking their fields.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(DateTimeOffset)
            || t == typeof(TimeSpan) || t == typeof(Guid)) return true;
        // These types say too little about the value behind them. An interface or abstract type
        // can hold any implementation, a type parameter any argument, and a delegate may have
        // captured variables that change. A readonly IReadOnlyList is therefore reported even if
        // nobody writes to it.
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsGenericParameter || typeof(Delegate).IsAssignableFrom(t)) return false;
        // A field of an unsealed class may hold a subclass with writable fields. This also refuses
        // plain object, so a lock object made with new object() is reported. Value types cannot be
        // derived from and go on to the walk.
        if (!t.IsValueType && !t.IsSealed) return false;
        // A type met again counts as immutable for the moment, which ends the recursion for types
        // that refer to themselves, such as a sealed node with a readonly field of its own type.
        // The verdict is not lost: the earlier visit still checks the remaining fields, and a
        // single false travels up to the first call.
        if (!seen.Add(t)) return true;
        // GetFields does not return the private fields of base classes, so the walk climbs the
        // chain and asks each level for its own. Without that, a sealed class with readonly fields
        // would pass although its base keeps a writable one.
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
        // Reached when no field was writable or of a mutable type, and also for a type with no
        // instance fields. For Point, X and Y are both readonly ints, so the walk finds nothing to
        // refuse and ends here.
        return true;
    }
}
