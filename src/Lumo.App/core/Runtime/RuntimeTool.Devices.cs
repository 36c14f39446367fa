using Lumo.Host;

namespace Lumo.App.Core;

// The phone-model tests.
public static partial class RuntimeTool
{
    /// <summary>
    /// Whether this phone model is listed as notched in the phone-type table. The table is not read yet,
    /// so no model is listed and the other notch tests decide.
    /// </summary>
    public static bool IsTopAdapter() => false;
}

// The platform the app runs on.
public static partial class RuntimeTool
{
    /// <summary>Running on iOS (the store-review and Apple payment paths).</summary>
    public static bool IsIOSPlatform => HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone;
}
