namespace Lumo.App.Resources;

/// <summary>What an uploaded object holds; it selects the object's content type.</summary>
public enum UploadFileType
{
    Text = 0,
    JPG = 1,
    MP3 = 2,
    WAV = 3,
    MP4 = 4,
}
