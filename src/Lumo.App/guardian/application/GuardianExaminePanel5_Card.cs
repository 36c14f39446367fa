/*
 * Shows one picture in a slot and lets the user pick or remove it, reporting each change through
 * callSelectAction. Init empties the slot, then fills it from a local file, a private store
 * reference or another address, and the last two can answer late. The generation counter ties such
 * an answer to the call that asked for it: Init, a completed pick and a removal each advance it,
 * so an outdated answer finds another number and is dropped.
 */
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>A picture slot of the application: add from the gallery, show, remove.</summary>
public sealed class GuardianExaminePanel5_Card : HotFixBaseInheritMono
{
    public SceneObject? btnAdd;
    public SceneObject? btnRemove;
    public RawImage? cardIcon;
    /// <summary>Gets the picked file's path, or empty text on removal.</summary>
    [NonSerialized] public Action<string>? callSelectAction;
    [NonSerialized] private int generation;

    /// <summary>The card shows a picture the user can see.</summary>
    public bool HasPicture => cardIcon && cardIcon!.gameObject.activeSelf && cardIcon.texture is not null;

    /// <summary>The picture as shown, for the upload.</summary>
    public Texture2D? Picture => HasPicture ? cardIcon!.texture as Texture2D : null;

    public void Init(string? value, Action<string>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [value, callback]); return; }
        callSelectAction = callback;
        if (btnRemove) PyxoEventListener.Get(btnRemove!)!.onClick = _ => OnBtnRemove();
        if (btnAdd) PyxoEventListener.Get(btnAdd!)!.onClick = _ => OnBtnAdd();
        // If generation was 4, this call keeps 5; a removal before the download ends makes it 6,
        // and the late picture is discarded because 5 no longer matches.
        var asked = ++generation;
        Hide();
        if (string.IsNullOrEmpty(value)) return;
        // The value can be the path of a fresh pick as well as an uploaded picture's address, so
        // the disk is tried first.
        if (File.Exists(value))
        {
            if (NativePhotosTool.Instance.GetTextureForPath(value) is { } local) ShowTexture(local);
            return;
        }
        if (OSSUtils.IsPrivateReference(value))
        {
            // a document: asked for a signed address each time and never kept in the disk cache
            OSSUtils.GetPrivateUrl(value, url =>
            {
                if (url is null || !this || asked != generation) return;
                var request = WebRequest.Get(url);
                request.SendWebRequest().Completed += _ =>
                {
                    // The bytes are taken out before the request is disposed, and disposal comes
                    // before the checks so that an outdated answer releases its request too.
                    var bytes = request.result == WebRequestResult.Success ? request.downloadHandler.data : null;
                    request.Dispose();
                    if (bytes is null || !this || asked != generation) return;
                    var texture = new Texture2D(2, 2);
                    if (texture.LoadImage(bytes)) ShowTexture(texture);
                };
            });
            return;
        }
        MiscUtils.DownloadTextureOrGetLocal(value, t => { if (this && asked == generation) ShowTexture(t); }, null);
    }

    public void ShowTexture(Texture2D texture)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [texture]); return; }
        if (cardIcon)
        {
            cardIcon!.texture = texture;
            cardIcon.gameObject.SetActive(true);
        }
        if (btnRemove) btnRemove!.SetActive(true);
    }

    public void OnBtnAdd()
    {
        if (HotFix()) return;
        NativePhotosTool.Instance.GetPhotoTexture2D((Texture2D? texture, string path) =>
        {
            // A pick without a texture changes nothing: the generation stays, so a download still
            // under way can fill the slot.
            if (texture is null || !this) return;
            generation++;
            ShowTexture(texture);
            callSelectAction?.Invoke(path);
        });
    }

    public void OnBtnRemove()
    {
        if (HotFix()) return;
        generation++;
        callSelectAction?.Invoke("");
        Hide();
    }

    private void Hide()
    {
        if (cardIcon)
        {
            cardIcon!.texture = null;
            cardIcon.gameObject.SetActive(false);
        }
        if (btnRemove) btnRemove!.SetActive(false);
    }
}
