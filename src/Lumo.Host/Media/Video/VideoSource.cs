/*
 * Selects whether VideoPlayer reads its clip's file or its url.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Lumo.Host;

public enum VideoSource { VideoClip, Url }
