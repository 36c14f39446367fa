/*
 * Checks that UrlConfig builds its folders from the current host's data and packaged folders. Two
 * hosts follow each other, so a root kept from the first would fail under the second.
 */
using Lumo.App.Resources;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Resources;

public sealed class UrlConfigTests
{
    [Fact]
    public void FoldersLieUnderEachHostsOwnDataFolder()
    {
        using (new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = "/data/a", PackagedAssetsDir = "/pkg" }))
        {
            // Folders end in a slash because callers append file names directly; PrintScreenPath
            // below is a whole file path.
            Assert.Equal("/data/a/sprite/", UrlConfig.SpriteFolderPath);
            Assert.Equal("/data/a/audio/", UrlConfig.AudioFolderPath);
            Assert.Equal("/data/a/json/", UrlConfig.JsonFolderPath);
            Assert.Equal("/data/a/Texture/", UrlConfig.TextureFolderPath);
            Assert.Equal("/data/a/AssetBundle/Android/", UrlConfig.AssetBundleFolderPath);
            Assert.Equal("/data/a/PrintScreen/shareImg.jpg", UrlConfig.PrintScreenPath);
            Assert.Equal("/pkg/AssetBundle/Android/", UrlConfig.StreamingAssetBundleFolderPath);
        }
        // This data folder already ends in a slash, which must not be doubled.
        using (new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = "/data/b/" }))
            Assert.Equal("/data/b/apk/", UrlConfig.APKFolderPath);
    }
}
