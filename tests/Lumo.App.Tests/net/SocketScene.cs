using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>
/// A gate scene with a logged-in user: a live session on the stand-in, its token in the stored login
/// data, and helpers that connect the socket and pump frames while the socket's threads work.
/// </summary>
internal sealed class SocketScene : IDisposable
{
    public const long User = 4242;
    public static readonly TimeSpan ThreadLimit = TimeSpan.FromSeconds(10);

    public SocketScene(GateStandIn standIn)
    {
        StandIn = standIn;
        if (!standIn.Server.Socket.Running) standIn.Server.Socket.Start(0);
        standIn.Server.Socket.KeepReceived = true;
        standIn.Server.Socket.Received.Clear();
        standIn.Server.Socket.Responder = AiResponder.Answer;
        standIn.Server.Socket.Hold = null;
        Gate = new GateScene(standIn);
        // The tests read what went to the gate.
        standIn.Server.Journal.KeepBodies = true;
        Token = standIn.Server.State.Accounts.CreateSession(User);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + Token + "\"}");
        UserInfoModel.UserId = User.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public GateStandIn StandIn { get; }
    public GateScene Gate { get; }
    public HeadlessHost Host => Gate.Host;
    public string Token { get; }
    public SocketServer Server => StandIn.Server.Socket;
    public string Log => Gate.Log;

    /// <summary>Init and Create against the stand-in's socket side, as the login does.</summary>
    public SocketClient Connect()
    {
        var client = SocketClient.Instance;
        client.Init();
        Assert.True(client.Create("127.0.0.1", Server.Port, false));
        Assert.True(Pump(() => Server.ConnectionsOf(User) == 1), "the server learns the user from the first heartbeat");
        return client;
    }

    /// <summary>Heartbeats the server received so far.</summary>
    public int Heartbeats => Server.Received.Count(e => e.Message.ProtoId == ProtoId.SystemHeart);

    /// <summary>
    /// Steps frames until the condition holds, giving the socket's threads a moment of real time
    /// between frames (and waiting for HTTP transfers, as the gate scene does).
    /// </summary>
    public bool Pump(Func<bool> condition, int maxFrames = 600, double frame = HeadlessHost.DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Runtime.AwaitWorkers();
            if (SpinWait.SpinUntil(condition, 5)) return true;
            Host.Step(frame);
        }
        return condition();
    }

    /// <summary>Waits in real time (the host clock stands still) for what the threads do on their own.</summary>
    public static bool Within(Func<bool> condition) => SpinWait.SpinUntil(condition, ThreadLimit);

    public void Dispose()
    {
        if (SocketClient.HasInstance) SocketClient.Instance.DestroySocket();
        Gate.Dispose();
        if (!StandIn.Server.Socket.Running) StandIn.Server.Socket.Start(0);
    }
}
