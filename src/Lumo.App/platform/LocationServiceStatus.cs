/*
 * Names the states ILocationService.status can report; the enum's default value is Stopped.
 */
namespace Lumo.App.Platform;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }
