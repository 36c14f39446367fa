namespace Lumo.App.AIChat;

/// <summary>The kind of a script: a trial of a VIP motif, a first-time script, or a regular one.</summary>
public enum LumoAIScriptEnum
{
    Experience = 0,
    NewUser = 1,
    Official = 2,
}
