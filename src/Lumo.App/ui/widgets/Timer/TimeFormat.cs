namespace Lumo.App.UI;

/// <summary>
/// Display layouts of <see cref="Timer"/>. The doubled letters pad their number to two digits; hundredths
/// are never padded.
/// </summary>
public enum TimeFormat
{
    S = 0,
    SMs = 1,
    MS = 2,
    MSMs = 3,
    HM = 4,
    HMS = 5,
    HMSMs = 6,
    DH = 7,
    DHM = 8,
    DHMS = 9,
    DHMSMs = 10,
    SS = 11,
    SSMs = 12,
    MMSS = 13,
    MMSSMs = 14,
    HHMM = 15,
    HHMMSS = 16,
    HHMMSSMs = 17,
    DDHH = 18,
    DDHHMM = 19,
    DDHHMMSS = 20,
    DDHHMMSSMs = 21,
}
