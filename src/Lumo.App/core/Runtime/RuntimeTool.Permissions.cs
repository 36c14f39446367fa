using Lumo.App.Platform;
using Lumo.App.UI;

namespace Lumo.App.Core;

// The microphone permission before a recording or a call.
public static partial class RuntimeTool
{
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";
    public const string MicrophoneTip = "录音权限未开启，点击确定尝试或在设置中手动开启";

    /// <summary>
    /// Runs the action when the microphone may be used; otherwise offers to ask for the permission and
    /// drops the action (the user repeats the gesture once it is granted).
    /// </summary>
    public static void RequestMicroPhone(Action? action)
    {
        var tool = NativePermissionTool.Instance;
        if (tool.HasPermission(RecordAudioPermission))
        {
            action?.Invoke();
            return;
        }
        TipManager.Instance.OpenTip(TipType.ChooseTip, MicrophoneTip, 0, () => NativePermissionTool.Instance.AskPermission(RecordAudioPermission), null, "200000010", "200000012");
    }
}
