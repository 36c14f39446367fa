/*
 * Tag a catalogue video carries in SingleVideoData; Normal is the default.
 */
using Lumo.Host;

namespace Lumo.App.Content;

public enum VideoTagType { Normal = 0, UpNew = 1 }
