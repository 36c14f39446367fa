/*
 * Wraps disk work for callers that need different answers to failure. The two create methods hand
 * their write to WriteFile, which makes the folder first and turns the usual disk and argument
 * errors into false. The copy lets exceptions through to its caller, and the listing guards only
 * against a missing folder. Copy and listing both leave out .meta and .DS_Store files.
 */
using System.Text;

namespace Lumo.App.Core;

// Files and folders: writing, copying and listing (editor and system files left out).
public static partial class MiscUtils
{
    public static bool CreateTextFile(string filePath, string contents) =>
        WriteFile(filePath, () => File.WriteAllText(filePath, contents, new UTF8Encoding(false)));

    public static bool CreateBytesFile(string filePath, byte[] bytes) =>
        WriteFile(filePath, () => File.WriteAllBytes(filePath, bytes));

    private static bool WriteFile(string filePath, Action write)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            // A bare file name has an empty folder part, which CreateDirectory would refuse with
            // an exception.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogUtils.LogError("创建文件失败：" + e.Message, false);
            return false;
        }
    }

    public static void CopyDirectory(string sourceDirectoryPath, string targetDirectoryPath, bool isDeleteExist, bool isReplace, string searchPattern = "*")
    {
        if (isReplace && Directory.Exists(targetDirectoryPath)) Directory.Delete(targetDirectoryPath, true);
        // The listed paths start with the source folder as given; only that leading part is swapped, so a
        // subfolder whose path spells the source folder again is not moved elsewhere.
        var source = sourceDirectoryPath.Replace('\\', '/');
        foreach (var file in Directory.GetFiles(sourceDirectoryPath, searchPattern, SearchOption.AllDirectories))
        {
            var path = file.Replace('\\', '/');
            if (path.EndsWith(".meta", StringComparison.Ordinal) || path.EndsWith(".DS_Store", StringComparison.Ordinal)) continue;
            // With source "a/b" and target "c", the file "a/b/x/f.txt" keeps "/x/f.txt" and lands
            // at "c/x/f.txt". The separator comes from the listed path, so a source ending in "/"
            // needs a target that ends in one too.
            var target = targetDirectoryPath + path[source.Length..];
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(target))
            {
                if (!isDeleteExist) continue;
                // File.Copy without an overwrite flag throws when the target exists, so the old
                // file has to go first.
                File.Delete(target);
            }
            File.Copy(path, target);
        }
    }

    public static List<FileInfo> GetFileInfoFromFolder(string folderPath, SearchOption option, string searchPattern = "*")
    {
        var result = new List<FileInfo>();
        if (!Directory.Exists(folderPath)) return result;
        foreach (var f in new DirectoryInfo(folderPath).GetFiles(searchPattern, option))
            if (!f.Name.EndsWith(".DS_Store", StringComparison.Ordinal) && !f.Name.EndsWith(".meta", StringComparison.Ordinal)) result.Add(f);
        return result;
    }
}
