/*
 * Holds one picture chosen from the device's photos and tells the form when the slot is filled or
 * emptied. A pick runs from AddPicClick through the system picker to ProcessNewAvatarLocalPath,
 * which shows the picture and raises uploadPicture. Deleting raises deletePicture, and the form
 * answers by calling Clear on the slot that it empties.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>One screenshot slot of the feedback form: pick, replace or delete its picture.</summary>
public sealed class PictureUploader : HotFixBaseInheritMono
{
    public delegate void PictureUploadListener();
    public delegate void PictureDeleteListener();

    public Button? BtnAddPic;
    public SceneObject? BtnDelPic;
    public Image? PicContent;
    [NonSerialized] public Texture2D? LoadTexture;
    /// <summary>
    /// True once the form has counted this slot's picture; Clear resets it.
    /// </summary>
    [NonSerialized] public bool isChangeTexture;
    [NonSerialized] public PictureUploadListener? uploadPicture;
    [NonSerialized] public PictureDeleteListener? deletePicture;

    protected override void OnFirstFrame()
    {
        if (BtnAddPic) BtnAddPic!.onClick.AddListener(AddPicClick);
        if (BtnDelPic) PyxoEventListener.Get(BtnDelPic!)!.onClick += _ => DelPicClick();
    }

    public void AddPicClick()
    {
        if (HotFix()) return;
        NativePhotosTool.Instance.PickSystemPhoto(ProcessNewAvatarLocalPath);
    }

    public void ProcessNewAvatarLocalPath(string? path)
    {
        if (HotFix([path])) return;
        // An empty path, an unreadable file or data that isn't an image leaves the slot's present
        // picture in place.
        if (string.IsNullOrEmpty(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // The 300 by 300 size is only a start: LoadImage resizes the texture to the picture, so
        // the sprite below takes its size from the texture.
        var texture = new Texture2D(300, 300);
        if (!texture.LoadImage(bytes)) return;
        if (PicContent)
        {
            PicContent!.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
            PicContent.gameObject.SetActive(true);
        }
        if (BtnDelPic) BtnDelPic!.SetActive(true);
        LoadTexture = texture;
        // Replacing a picture swaps the texture but raises no event. Otherwise the form would
        // count the same slot twice and open another one.
        if (isChangeTexture) return;
        uploadPicture?.Invoke();
        isChangeTexture = true;
    }

    public void DelPicClick()
    {
        if (HotFix()) return;
        if (PicContent) PicContent!.gameObject.SetActive(false);
        if (BtnDelPic) BtnDelPic!.SetActive(false);
        // Only the view is hidden up to here; the texture and the flag are dropped when the
        // listener calls Clear.
        deletePicture?.Invoke();
    }

    public void Clear()
    {
        if (PicContent) PicContent!.gameObject.SetActive(false);
        LoadTexture = null;
        if (BtnDelPic) BtnDelPic!.SetActive(false);
        isChangeTexture = false;
    }

    /// <summary>A frozen slot holds a picture that a later one follows: it can be neither deleted nor replaced.</summary>
    public void Freeze(bool frozen)
    {
        // Unfreezing also shows the delete button, so a slot being emptied must be unfrozen before
        // Clear hides that button.
        if (BtnDelPic) BtnDelPic!.SetActive(!frozen);
        if (BtnAddPic) BtnAddPic!.interactable = !frozen;
    }

    protected override void OnDestroyed()
    {
        LoadTexture = null;
        uploadPicture = null;
        deletePicture = null;
    }
}
