/*
 * Carries values into the service window; the window changes functions in place as kinds are
 * toggled, even before saving, but only reads the other fields.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>What the service window shows and edits.</summary>
public sealed class GuardianMangaerCenterServiceWindowData
{
    public Texture2D? headIcon;
    public string nicekName = "";
    public Sex sex = Sex.Default;
    public GuardianServiceStatusConfigEnum state;
    public List<GuardianServiceParentTypeEnum> functions = new();
}
