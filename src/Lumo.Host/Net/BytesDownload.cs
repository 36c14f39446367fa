using System.Net.Http.Headers;
using System.Text;

namespace Lumo.Host;

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class BytesDownload : DownloadHandler { }
