/*
 * Tag a catalogue wallpaper carries in SingleWallPaperData; Normal is the default.
 */
using Lumo.Host;

namespace Lumo.App.Content;

public enum WallPaperTagType { Normal = 0, UpNew = 1 }
