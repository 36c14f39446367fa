using System.Globalization;

namespace Lumo.Desktop;

/// <summary>Figures about this process read from /proc (Linux), for the startup and memory reports.</summary>
internal static class ProcessFigures
{
    /// <summary>Resident memory (VmRSS) in kilobytes, or -1 where /proc is missing.</summary>
    public static long ResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(6).Trim().TrimEnd("kB").Trim();
                return long.Parse(digits, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    /// <summary>
    /// Milliseconds since the kernel started this process: system uptime less the process's start
    /// tick (field 22 of /proc/self/stat, in 1/100 s). Resolution is 10 ms; -1 where /proc is missing.
    /// </summary>
    public static double MillisecondsSinceProcessStart()
    {
        try
        {
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) may hold spaces; fields are counted after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            return (uptime - startTicks / 100.0) * 1000.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }
}
