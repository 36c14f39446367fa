using Protocol;

namespace Lumo.App.Platform;

/// <summary>An Alipay answer record (declared for the SDK's shape; payments answer a PayResultData).</summary>
public sealed class ALiCallBackData
{
    public string info = "";
    public bool isSuccess;
}
