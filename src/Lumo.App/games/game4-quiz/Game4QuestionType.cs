using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>The situation types of game 4's questions; the value indexes the panel's per-type lists.</summary>
public enum Game4QuestionType { Work = 0, Family = 1, Study = 2, Interpersonal = 3 }
