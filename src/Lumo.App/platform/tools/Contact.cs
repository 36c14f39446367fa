namespace Lumo.App.Platform;

/// <summary>One entry of the phone book.</summary>
public sealed class Contact
{
    public string name = "";
    public string phone = "";

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Name:{0},Phone:{1}", name, phone);
}
