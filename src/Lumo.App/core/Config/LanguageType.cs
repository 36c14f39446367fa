/*
 * Lists the text languages; MultilingualManager matches the member names, case-sensitively, to
 * column names in LanguageConfig.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Google.Protobuf.Reflection;
using Lumo.App.Resources;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

public enum LanguageType { ChineseSimplified = 0, English = 1 }
