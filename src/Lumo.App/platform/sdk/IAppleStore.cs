namespace Lumo.App.Platform;

/// <summary>
/// The Apple store's in-app purchase (the iOS build). The answer is the text the store bridge hands the
/// SDK bridge: the receipt on success, "1" (or any other single character but "0") for a cancel, "0"
/// or an empty text for a failure. It arrives on the main thread, once.
/// </summary>
public interface IAppleStore
{
    void Purchase(string productId, bool isVip, Action<string> answer);
}
