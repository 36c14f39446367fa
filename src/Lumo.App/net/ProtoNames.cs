using System.Globalization;
using Google.Protobuf.Reflection;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// The protocol's own names of ids and error codes ("REQUEST_SERVER_TIME"), as logs and error texts
/// show them; a value that is not a member is shown as its decimal number.
/// </summary>
public static class ProtoNames
{
    private static readonly EnumDescriptor Ids = ProtocolReflection.Descriptor.EnumTypes.Single(e => e.Name == "ProtoId");
    private static readonly EnumDescriptor Codes = ProtocolReflection.Descriptor.EnumTypes.Single(e => e.Name == "ErrorCode");

    public static string Of(ProtoId id) => Ids.FindValueByNumber((int)id)?.Name ?? ((int)id).ToString(CultureInfo.InvariantCulture);

    public static string Of(ErrorCode code) => Codes.FindValueByNumber((int)code)?.Name ?? ((int)code).ToString(CultureInfo.InvariantCulture);

    /// <summary>True for a member of the id catalogue (0 is none).</summary>
    public static bool IsMember(ProtoId id) => Ids.FindValueByNumber((int)id) is not null;
}
