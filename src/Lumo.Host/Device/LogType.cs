/*
 * Tags each log message; HostLog passes the value to its sink and handlers.
 */
namespace Lumo.Host;

public enum LogType { Log, Warning, Error, Exception }
