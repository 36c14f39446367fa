using System.Buffers.Binary;
using System.Text;

namespace Lumo.App.Net;

/// <summary>How <see cref="ProtobufByteBuffer.WriteUTF8String"/> writes the byte count in front of the text.</summary>
public enum LengthType
{
    BYTE = 0,
    SHORT = 1,
    INT = 2,
}
