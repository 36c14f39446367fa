/*
 * Checks which sprites stand for a user's sex and for a missing head picture. The screen scene is
 * created before each test and disposed after it, and sprites are compared by lower-cased name.
 */
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Core;

/// <summary>Avatar sprites from the common bundles loaded as at start-up.</summary>
public sealed class AvatarTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(Sex.Male)]
    [InlineData(Sex.Female)]
    [InlineData(Sex.Default)]
    public void EveryKnownSexGetsTheDefaultHeadAndItsOwnIcon(Sex sex)
    {
        Assert.Equal("common_normal", RuntimeTool.GetHeadSpriteWithSex(sex)!.name.ToLowerInvariant());
        Assert.Equal("common_sex_" + (int)sex, RuntimeTool.GetSexIcon(sex)!.name.ToLowerInvariant());
        // A value outside the known ones gives null instead of the default head.
        Assert.Null(RuntimeTool.GetHeadSpriteWithSex((Sex)5));
    }

    [Fact]
    public void WithoutAUrlTheImageShowsTheDefaultHeadAtOnce()
    {
        var image = new SceneObject("head").AddComponent<Image>();
        var called = 0;
        RuntimeTool.LoadHeadbySexOrUrl(Sex.Female, "", image, () => called++);
        // No frame is stepped before this check, so the callback must run inside the call itself.
        Assert.Equal(1, called);
        Assert.Equal("common_normal", image.sprite!.name.ToLowerInvariant());

        Sprite? delivered = null;
        RuntimeTool.LoadHeadbySexOrUrl(Sex.Male, null, s => delivered = s);
        Assert.NotNull(delivered);
    }
}
