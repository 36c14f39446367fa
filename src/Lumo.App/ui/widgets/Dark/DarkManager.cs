using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The current display model: stored per user (the user id followed by "_DarkModel") and announced
/// to the recolouring components. One per host.
/// </summary>
public sealed class DarkManager : HotFixBase
{
    public const string KeySuffix = "_DarkModel";

    public sealed class MotifyModelEvent : UIEvent<MotifyModel> { }

    /// <summary>The value last read or set.</summary>
    public MotifyModel curModel = MotifyModel.Light;
    public MotifyModelEvent onValueChanged;

    private DarkManager() => onValueChanged = new MotifyModelEvent();

    public static DarkManager Instance => HostRuntime.Current.GetService(static _ => new DarkManager());

    private static string? Key => string.IsNullOrEmpty(UserInfoModel.UserId) ? null : UserInfoModel.UserId + KeySuffix;

    /// <summary>Sets, stores (when a user is logged in) and announces the model.</summary>
    public void ChagneModel(MotifyModel motifyModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [motifyModel]); return; }
        curModel = motifyModel;
        if (Key is { } key)
        {
            Preferences.SetInt(key, (int)curModel);
            Preferences.Save();
        }
        onValueChanged.Invoke(curModel);
    }

    /// <summary>The stored model of the current user, or the cached one when that user never switched.</summary>
    public MotifyModel GetCurModel()
    {
        if (HotFix(out var r)) return (MotifyModel)r!;
        if (Key is { } key && Preferences.HasKey(key)) curModel = (MotifyModel)Preferences.GetInt(key);
        return curModel;
    }
}
