using System.Globalization;
using System.IO.Enumeration;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// The cache window: measures and empties the four download folders. The walk and the deletion stay
/// inside them: a link is neither followed nor counted, and deleting it removes the link alone.
/// </summary>
public sealed class ClearCachePanl : SecondaryWindow
{
    public const string DescribeFormat = "是否清除项目缓存文件？可以清除约{0}的存储空间 ";
    public const long OneMegabyte = 1_048_576;
    public const long OneGigabyte = 1_073_741_824;

    public Text? descriibe;
    public SceneObject? confirmBtn;
    [NonSerialized] public Action? clearAction;

    public static IReadOnlyList<string> CacheFolders() =>
        [UrlConfig.SpriteFolderPath, UrlConfig.ArchiveFolderPath, UrlConfig.APKFolderPath, UrlConfig.AudioFolderPath];

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (confirmBtn) PyxoEventListener.Get(confirmBtn!)!.onClick = ConfirmBtnClick;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetDescribe();
    }

    public void SetDescribe()
    {
        if (descriibe) descriibe!.text = string.Format(CultureInfo.InvariantCulture, DescribeFormat, GetCache());
    }

    public void ConfirmBtnClick(SceneObject? go)
    {
        if (HotFix([go])) return;
        foreach (var folder in CacheFolders()) DeleteInside(folder);
        Close();
        clearAction?.Invoke();
    }

    /// <summary>The size as the settings show it: whole kilobytes ("13 KB") below 1 MB, rounded megabytes ("5 MB") below 1 GB, else nothing.</summary>
    public static string GetCache() => Format(Size());

    public static string Format(long size)
    {
        if (size < OneMegabyte) return (size / 1024).ToString("f0", CultureInfo.InvariantCulture) + " KB";
        if (size < OneGigabyte) return (size / (double)OneMegabyte).ToString("f0", CultureInfo.InvariantCulture) + " MB";
        return "";
    }

    public static long Size() => CacheFolders().Sum(GetDirectoryLength);

    private static bool IsLink(FileSystemInfo info) => (info.Attributes & FileAttributes.ReparsePoint) != 0;

    public static long GetDirectoryLength(string path)
    {
        var root = new DirectoryInfo(path);
        if (!root.Exists || IsLink(root)) return 0;
        // One pass over the entries without an object per file; links are neither followed nor counted.
        var sizes = new FileSystemEnumerable<long>(root.FullName, (ref FileSystemEntry e) => e.Length, Walk())
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory && (e.Attributes & FileAttributes.ReparsePoint) == 0,
            ShouldRecursePredicate = (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        long total = 0;
        foreach (var size in sizes) total += size;
        return total;
    }

    private static EnumerationOptions Walk() => new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        AttributesToSkip = 0,
        ReturnSpecialDirectories = false,
    };

    /// <summary>Deletes the folder with its content; links inside (and a linked folder itself) go without what they point to.</summary>
    private static void DeleteInside(string path)
    {
        var root = new DirectoryInfo(path.TrimEnd('/', '\\'));
        try
        {
            if (IsLink(root))
            {
                root.Delete();
                return;
            }
            if (!root.Exists) return;
            DeleteTree(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostRuntime.Current.Log.Warning("清除缓存失败：" + e.Message);
        }
    }

    private static void DeleteTree(DirectoryInfo dir)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && !IsLink(sub)) DeleteTree(sub);
            else entry.Delete(); // a file, or a link of either kind: the entry itself
        }
        dir.Delete();
    }
}
