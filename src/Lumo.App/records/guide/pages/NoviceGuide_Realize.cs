namespace Lumo.App.Records;

/// <summary>A plain page: its next button moves on.</summary>
public class NoviceGuide_Realize : NoviceGuideBase
{
}
