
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
