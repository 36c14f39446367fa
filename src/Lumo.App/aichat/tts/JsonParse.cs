/*
 * XFSdkManager deserialises each socket frame into this shape, with options that must include
 * fields because the members are not properties.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>A reply frame of the speech service.</summary>
public sealed class JsonParse
{
    public int code;
    public string message = "";
    public string sid = "";
    public Data? data;

    public sealed class Data
    {
        /// <summary>
        /// A 2 ends the audio.
        /// </summary>
        public int status;
        public string audio = "";
    }
}
