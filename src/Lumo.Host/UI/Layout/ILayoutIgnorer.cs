namespace Lumo.Host;

/// <summary>A layout element whose sizes others should not read (ignored by groups).</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
