/*
 * Checks that switching DarkManager between light and dark recolours the listening components and
 * stores the choice per user. Screen builds an image, a text and a gradient with their recolouring
 * components, and the tests switch with ChagneModel and read the colours back. The stored key is
 * the user's id followed by _DarkModel, so changing UserInfoModel.UserId changes which value is
 * read and written.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.UI;
using Lumo.App.UI.UiEffect;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class DarkModeTests : IDisposable
{
    private readonly AppScene scene = new(options: new HostOptions { InMemoryPreferences = true });
    private readonly SceneObject canvas;

    public DarkModeTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        UserInfoModel.UserId = "u1";
    }

    public void Dispose()
    {
        // UserId is static and outlives the scene, so it is cleared to keep u1 from reaching other
        // tests.
        UserInfoModel.UserId = "";
        scene.Dispose();
    }

    /// <summary>Built inactive and then shown, as a layout copy is: the recolouring fields are set before the first enable.</summary>
    private (Image image, Text text, GradientColor gradient) Screen()
    {
        var root = AppScene.Make("screen", canvas);
        root.SetActive(false);
        var result = Build(root);
        root.SetActive(true);
        return result;
    }

    private static (Image image, Text text, GradientColor gradient) Build(SceneObject canvas)
    {
        var img = AppScene.Make("img", canvas).AddComponent<Image>();
        var imgDark = img.gameObject.AddComponent<DarkModelImgColor>();
        imgDark.lightColor = Color.white;
        imgDark.darkColor = new Color(0.1f, 0.1f, 0.1f);
        var text = AppScene.Make("text", canvas).AddComponent<Text>();
        // No colours are set here, so the text relies on the component's defaults, which turn it
        // white in dark mode.
        text.gameObject.AddComponent<DarkModelTextColor>();
        var bg = AppScene.Make("bg", canvas).AddComponent<Image>();
        var gradient = bg.gameObject.AddComponent<GradientColor>();
        gradient.direction = GradientColor.DIRECTION.Vertical;
        var gd = bg.gameObject.AddComponent<DarkModelGradientColor>();
        gd.darkTopColor = Color.blue;
        return (img, text, gradient);
    }

    [Fact]
    public void SwitchingToDarkStoresOneAndRecoloursEveryLivingComponentHiddenOnesToo()
    {
        var (img, text, gradient) = Screen();
        Assert.Equal(MotifyModel.Light, DarkManager.Instance.GetCurModel());
        // Reading the current model must not write a preference. The key appears only after a
        // switch.
        Assert.False(Preferences.HasKey("u1_DarkModel"));
        Assert.Equal(Color.white, img.color);
        // A hidden component has to go on listening, or it would show its old colour when
        // activated again.
        text.gameObject.SetActive(false);

        DarkManager.Instance.ChagneModel(MotifyModel.Dark);
        Assert.Equal(1, Preferences.GetInt("u1_DarkModel"));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), img.color);
        Assert.Equal(Color.white, text.color);
        Assert.Equal(Color.blue, gradient.colorTop);
        var bg = gradient.GetComponent<Image>()!;
        // The gradient is written into the mesh's vertex colours, so the mesh has to be rebuilt
        // first. Vertices with y above 0 are the top edge, which takes the blue of colorTop.
        bg.Rebuild();
        Assert.Equal(255, bg.Mesh.Vertices.First(v => v.position.Y > 0).color.b);

        // A screen opened afterwards comes up dark.
        var later = Screen();
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), later.image.color);
    }

    [Fact]
    public void TwoUsersKeepTheirOwnValuesAndNoUserStoresNothing()
    {
        DarkManager.Instance.ChagneModel(MotifyModel.Dark);
        UserInfoModel.UserId = "u2";
        Assert.Equal(MotifyModel.Dark, DarkManager.Instance.GetCurModel()); // the cached value: u2 never switched
        DarkManager.Instance.ChagneModel(MotifyModel.Light);
        UserInfoModel.UserId = "u1";
        // The switch to light was stored for u2 alone, so u1 reads back its own stored value of
        // dark.
        Assert.Equal(MotifyModel.Dark, DarkManager.Instance.GetCurModel());
        UserInfoModel.UserId = "";
        var heard = new List<MotifyModel>();
        DarkManager.Instance.onValueChanged.AddListener(heard.Add);
        DarkManager.Instance.ChagneModel(MotifyModel.Light);
        // Without a user the switch still reaches the listeners, but no key is written.
        Assert.Equal([MotifyModel.Light], heard);
        Assert.False(Preferences.HasKey("_DarkModel"));
    }

    [Fact]
    public void ADestroyedComponentStopsListening()
    {
        var (img, _, _) = Screen();
        HostObject.DestroyImmediate(img.gameObject);
        // Passes if neither the switch nor the next frame throws, which a listener left behind by
        // the destroyed image could cause.
        DarkManager.Instance.ChagneModel(MotifyModel.Dark);
        scene.Step();
    }
}
