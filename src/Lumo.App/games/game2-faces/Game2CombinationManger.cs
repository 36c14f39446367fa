/*
 * Holds one emotion value, a list of downloaded pictures and the composer's part pictures, one
 * list per part kind, and turns an emotion into its button label. The label lookup is static and
 * reads none of that state, so a button can use it without an instance.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The face on screen and the composer's part pictures.</summary>
public sealed class Game2CombinationManger : HotFixBaseInheritMono
{
    [NonSerialized] public Countenance myEnum;
    [NonSerialized] public List<Game2ContentData> contentSprite = new();
    public List<Sprite?> heads = new(), girlHead = new(), hirs = new(), girlHirs = new(), noses = new(), clothes = new(),
        glasses = new(), Pimple = new(), Mustache = new(), sweat = new(), BandAid = new(), eyes = new(), brows = new(), mouths = new();

    /// <summary>The emotion's label; empty for a value that is none.</summary>
    public static string setDesignationTxt(Countenance countenance) => countenance switch
    {
        Countenance.Happy => "开心",
        Countenance.Rage => "愤怒",
        Countenance.Trance => "发呆",
        Countenance.Sadness => "悲伤",
        Countenance.NotWell => "不爽",
        Countenance.Interest => "惊讶",
        _ => "",
    };

    /// <summary>
    /// Keeps the caller's list itself rather than a copy, so later changes to it show here.
    /// </summary>
    public void SetContentSpritesDictionary(List<Game2ContentData> list) => contentSprite = list;
}
