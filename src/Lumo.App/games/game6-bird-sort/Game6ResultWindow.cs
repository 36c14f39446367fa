/*
 * Shows whether a riddle was answered correctly and, on success, which prop was won. OpenWindow
 * switches the two faces, fills in the prop details, then opens the window.
 */
using System.Text;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The riddle's result: the right face with the prop won, or the wrong face.</summary>
public sealed class Game6ResultWindow : SecondaryWindow
{
    public static string PropName(int propType) => propType == 0 ? "树枝" : "提示";

    public static string PropGain(int propType) => propType == 0 ? "根树枝" : "个提示";

    public SceneObject? trueResult;
    public SceneObject? falseResult;
    public Image? propIconImage;
    public Text? contentText;
    public Text? desText;
    public List<Sprite?> propSprites = new();

    public void OpenWindow(bool isTrue, int propType)
    {
        if (trueResult) trueResult!.SetActive(isTrue);
        if (falseResult) falseResult!.SetActive(!isTrue);
        // A wrong answer or another prop type leaves the icon and texts as they were; type 0 with
        // a right answer writes "树枝 X1".
        if (isTrue && propType is 0 or 1)
        {
            // With too few sprites the icon keeps its previous picture.
            if (propIconImage && propType < propSprites.Count) propIconImage!.sprite = propSprites[propType];
            if (contentText) contentText!.text = PropName(propType) + " X1";
            if (desText) desText!.text = "哇，你获得了一" + PropGain(propType) + "~";
        }
        Open();
    }
}
