namespace Lumo.App.Commerce;

/// <summary>How a purchase ended.</summary>
public enum PayResultEnum
{
    Cancel = 0,
    Failed = 1,
    Success = 2,
}
