namespace Lumo.App.Tests.Net;

/// <summary>Files put into a stand-in's content folder for the app to fetch.</summary>
public static class ServedFiles
{
    /// <summary>
    /// Puts a copy of <paramref name="source"/> at <paramref name="path"/> unless one is there: the stand-in may still be
    /// sending the copy an earlier test fetched, and writing over a file it reads fails. The copy lands whole, by a rename.
    /// </summary>
    public static string PutOnce(string source, string path)
    {
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.Copy(source, part);
        File.Move(part, path, overwrite: true);
        return path;
    }
}
