using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One row of a long-audio catalogue; the pictures are fetched on first request and then kept.</summary>
public abstract class SingleAudioItemData
{
    public int id;
    public string type = "";
    public bool isPutAway;
    public string title = "";
    public string des = "";
    public bool isVip;
    public string displayTime = "";
    public Texture2D? bg;
    public Texture2D? display;

    internal abstract void SetTag(int tag);

    public abstract bool IsNew { get; }
}
