/*
 * Builds a face by drawing random parts from the layout's lists and recording them in two parallel
 * lists. SetTypeFace draws the base and calls SetFacialModel for optional marks, SetTheMood adds
 * eyes, brows and mouth from the emotion table, and ComposedModel turns the record into a model.
 * The table is filled by SetData, so SetTheMood adds nothing before that.
 */
using Lumo.Host;

namespace Lumo.App.Games;

// The cartoon-face composer: a face built from part pictures for one emotion. The game's own flow
// does not call it; downloaded script modules may.
public sealed partial class Game2
{
    /// <summary>
    /// sps[i] is the picture for onFeatures[i]; SetSpriteMood appends to both so that the indexes
    /// stay paired.
    /// </summary>
    [NonSerialized] public readonly List<Sprite?> sps = new();
    [NonSerialized] public readonly List<Features> onFeatures = new();
    [NonSerialized] public int gender;
    /// <summary>
    /// Index of the part last drawn from each list, or -1 when that list was null or empty.
    /// </summary>
    [NonSerialized] public int boyFace, girlFace, boyHair, girlHair, glass, beard, clothes, nose, bandaid, wheat, mole;

    /// <summary>
    /// Next(0, 2) excludes 2, so it yields 0 or 1 with even chance.
    /// </summary>
    private bool Half() => Random.Next(0, 2) == 1;

    private int Draw(List<Sprite?>? parts, Features kind)
    {
        if (parts is null || parts.Count == 0) return -1;
        var index = Random.Next(parts.Count);
        SetSpriteMood(parts[index], kind);
        return index;
    }

    public void SetTypeFace(int gender)
    {
        var c = game2Combination;
        if (!c) return;
        var boy = gender == 0;
        if (boy) boyFace = Draw(c!.heads, Features.HEAD);
        else girlFace = Draw(c!.girlHead, Features.HEAD);
        if (boy) boyHair = Draw(c.hirs, Features.HIR);
        else girlHair = Draw(c.girlHirs, Features.HIR);
        SetFacialModel();
        clothes = Draw(c.clothes, Features.CLOTHES);
        nose = Draw(c.noses, Features.NOSE);
        if (Half()) glass = Draw(c.glasses, Features.GLASSES);
        if (boy && Half()) beard = Draw(c.Mustache, Features.BEARD);
    }

    public void SetFacialModel()
    {
        var c = game2Combination;
        if (c is null || !c) return;
        if (Half()) bandaid = Draw(c.BandAid, Features.BANDAID);
        // Sweat is left out for Happy; other emotions get it in about half of the draws.
        if (c.myEnum != Countenance.Happy && Half()) wheat = Draw(c.sweat, Features.SWEAT);
        if (gender != 1 && Half()) mole = Draw(c.Pimple, Features.PIMPLE);
    }

    public void SetTheMood(Countenance moodType)
    {
        var c = game2Combination;
        if (!c || !itemDataLibrary.TryGetValue(moodType, out var config)) return;
        Pick(config.eyes, c!.eyes, Features.EYE);
        Pick(config.brows, c.brows, Features.BROW);
        Pick(config.mouths, c.mouths, Features.MOUTH);
    }

    // Table indexes outside the layout's part array add nothing.
    private void Pick(List<int> indexes, List<Sprite?> parts, Features kind)
    {
        // Next(0) would return 0 and index an empty list. Repeated indexes weigh the draw: [2, 2,
        // 5] gives 2 in two cases of three.
        if (indexes.Count == 0) return;
        var i = indexes[Random.Next(indexes.Count)];
        if (i >= 0 && i < parts.Count) SetSpriteMood(parts[i], kind);
    }

    public void SetSpriteMood(Sprite? sprite, Features type)
    {
        sps.Add(sprite);
        onFeatures.Add(type);
    }

    /// <summary>The parts drawn so far as a model a holder can show.</summary>
    public Game2ItemModel ComposedModel()
    {
        var model = new Game2ItemModel();
        for (var i = 0; i < sps.Count && i < onFeatures.Count; i++) model.SetSps(onFeatures[i], sps[i]);
        return model;
    }
}
