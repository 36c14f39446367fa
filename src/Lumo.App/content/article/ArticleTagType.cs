/*
 * Tag of a catalogue article, cast from its table row's number.
 */
using Lumo.Host;

namespace Lumo.App.Content;

public enum ArticleTagType { Normal = 0, UpNew = 1 }
