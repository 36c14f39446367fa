using System.Globalization;

namespace Lumo.StandIn;

/// <summary>The stand-in as its own program: --port N --socket-port N --content DIR --data DIR [--public-url URL] [--clock-start INSTANT].</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        StandInOptions options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync("usage: Lumo.StandIn [--port N] [--socket-port N] [--content DIR] [--data DIR] [--public-url URL] [--clock-start INSTANT] [--tts-app-id ID --tts-api-key KEY --tts-api-secret SECRET]");
            return 2;
        }
        // Disposal comes when Main leaves this scope, so the server is still up for the whole wait
        // below, and it is also disposed if that wait throws.
        await using var server = await StandInServer.StartAsync(options);
        Console.WriteLine($"Lumo stand-in at {server.BaseUrl}, socket {server.SocketHost} (content {Path.GetFullPath(options.ContentDir)}, data {server.DataDir})");
        await server.WaitForShutdownAsync();
        return 0;
    }

    internal static StandInOptions Parse(string[] args)
    {
        int port = 0, socketPort = 0;
        string content = "standin-content", data = "standin-data";
        string? publicUrl = null;
        DateTimeOffset? clockStart = null;
        // Built only to read the three Tts defaults, so that they stay defined in StandInOptions;
        // the blank directories go no further.
        var defaults = new StandInOptions { ContentDir = "", DataDir = "" };
        string ttsAppId = defaults.TtsAppId, ttsApiKey = defaults.TtsApiKey, ttsApiSecret = defaults.TtsApiSecret;
        for (var i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop goes on after it. With "--port 80" at i = 0 it
            // returns "80" and leaves i at 1. At the end of the array i has not moved, so the
            // message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--port":
                    // NumberStyles.None admits digits alone, so "-1" and " 80" fail to parse and
                    // only the upper bound needs a test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new ArgumentException("--port takes a number from 0 to 65535.");
                    break;
                case "--socket-port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out socketPort) || socketPort > 65535)
                        throw new ArgumentException("--socket-port takes a number from 0 to 65535.");
                    break;
                case "--content": content = Value(); break;
                case "--data": data = Value(); break;
                case "--public-url": publicUrl = Value(); break;
                case "--clock-start":
                    // AssumeUniversal reads an instant without an offset as UTC:
                    // "2026-01-01T08:00:00" is eight o'clock UTC, not local time.
                    if (!DateTimeOffset.TryParse(Value(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var start))
                        throw new ArgumentException("--clock-start takes an instant such as 2026-01-01T08:00:00+08:00.");
                    clockStart = start;
                    break;
                case "--tts-app-id": ttsAppId = Value(); break;
                case "--tts-api-key": ttsApiKey = Value(); break;
                case "--tts-api-secret": ttsApiSecret = Value(); break;
                default: throw new ArgumentException("Unknown argument: " + args[i]);
            }
        }
        // The last three switches are fixed here and no argument changes them. An option given
        // twice keeps its later value.
        return new StandInOptions
        {
            Port = port,
            SocketPort = socketPort,
            ContentDir = content,
            DataDir = data,
            PublicBaseUrl = publicUrl,
            ClockStart = clockStart,
            TtsAppId = ttsAppId,
            TtsApiKey = ttsApiKey,
            TtsApiSecret = ttsApiSecret,
            ConsoleLog = true,
            HandleConsoleSignals = true,
            DemoCommunity = true,
        };
    }
}
