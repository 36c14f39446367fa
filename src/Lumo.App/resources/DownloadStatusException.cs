using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>The server answered a transfer with an HTTP error status.</summary>
public sealed class DownloadStatusException(int status, string reason, string url)
    : IOException(string.Create(CultureInfo.InvariantCulture, $"HTTP {status} {reason} for {url}").TrimEnd())
{
    public int Status { get; } = status;
}
