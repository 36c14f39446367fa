namespace Lumo.App.Platform;

/// <summary>The runtime permissions the app asks for; the value is the code the plug-in takes.</summary>
public enum PermissionCode
{
    CAMERA = 0,
    WRITE_EXTERNAL_STORAGE = 1,
    READ_CONTACTS = 2,
    READ_PHONE_STATE = 3,
}
