namespace Lumo.App.Net;

/// <summary>The test server in use on test channels (<see cref="NetWorkConfigUtils.curTestNet"/>).</summary>
public enum TestNetEnum
{
    /// <summary>The internal test server.</summary>
    测试服_内 = 0,
    /// <summary>The external test server.</summary>
    测试服_外 = 1,
    /// <summary>The store-review server.</summary>
    审核服 = 2,
    /// <summary>The production server.</summary>
    线上服 = 3,
    /// <summary>A developer's own test server (the local stand-in by default).</summary>
    澜测服 = 4,
}
