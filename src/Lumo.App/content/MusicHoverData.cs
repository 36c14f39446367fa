namespace Lumo.App.Content;

/// <summary>What a long-audio player hands the mini-player; its fields come with the players.</summary>
public sealed class MusicHoverData
{
}
