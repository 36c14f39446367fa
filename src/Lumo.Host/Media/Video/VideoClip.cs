namespace Lumo.Host;

/// <summary>A video packaged with the program: a file the decoder reads directly.</summary>
public sealed class VideoClip : HostObject
{
    private string clipName;

    public VideoClip(string path)
    {
        originalPath = path ?? throw new ArgumentNullException(nameof(path));
        clipName = Path.GetFileNameWithoutExtension(path);
    }

    public string originalPath { get; }

    public override string name { get => clipName; set => clipName = value ?? ""; }
}
