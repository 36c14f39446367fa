namespace Lumo.App.Content;

/// <summary>How the background-music service goes through its list; sent to it as the number.</summary>
public enum PlayModelEnum
{
    SingleOnce = 0,
    SingleLoop = 1,
    CatalogueOnce = 2,
    CatalogueLoop = 3,
    CatalogueRandom = 4,
    CatalogueRandomLoop = 5,
}
