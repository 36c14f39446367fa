using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// A token login hands out a new token and the server ends the old one at the new one's first use: a
/// program killed anywhere around that answer must still be logged in at its next start.
/// </summary>
public sealed class TokenLoginKillTests : AppRun
{
    public enum KillAt { BeforeTheAnswer, WithTheAnswer, AtTheNewTokensFirstUse, AtTheNewTokensThirdUse }

    private KillAt? armed;
    private DesktopProcess.Running? child;
    private string newToken = "";
    private int uses;

    /// <summary>Wraps the login and every handler that needs a session, so the child dies inside the request named.</summary>
    private void Watch()
    {
        var gate = server.Gate;
        var login = gate.Find(ProtoId.RequestLogin)!.Value;
        gate.Handle(ProtoId.RequestLogin, login.access, async r =>
        {
            var byToken = r.Message.RequestLogin?.LoginType == LoginType.LoginByToken;
            if (byToken && armed == KillAt.BeforeTheAnswer) Kill();
            var reply = await login.handler(r);
            if (byToken && reply.Result)
            {
                newToken = reply.RequestLogin.Token;
                uses = 0;
                if (armed == KillAt.WithTheAnswer) Kill();
            }
            return reply;
        });
        foreach (var id in Enum.GetValues<ProtoId>())
        {
            if (id == ProtoId.RequestLogin || gate.Find(id) is not { access: GateAccess.LoggedIn } entry) continue;
            gate.Handle(id, entry.access, r =>
            {
                // The server has taken the token by now: the old one is gone at its first use.
                if (newToken.Length > 0 && r.Message.Token == newToken)
                {
                    var n = Interlocked.Increment(ref uses);
                    if ((armed == KillAt.AtTheNewTokensFirstUse && n == 1) || (armed == KillAt.AtTheNewTokensThirdUse && n == 3)) Kill();
                }
                return entry.handler(r);
            });
        }
    }

    private void Kill()
    {
        armed = null;
        if (child is null) return;
        child.Killed = true;
        child.Kill();
    }

    [Fact]
    public void AProgramKilledAroundATokenLoginsAnswerIsStillLoggedInAtItsNextStart()
    {
        var data = Path.Combine(dir, "data-kill");
        var script = Path.Combine(dir, "journey.txt");
        File.WriteAllText(script, Journey);
        var env = new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" };
        // A guest reaches home once: from then on each start logs in by the stored token.
        AssertHomeReached(DesktopProcess.Run(Args(data, "6", Path.Combine(dir, "first.png"), headless: true, script), env));
        // A store as large as a long day's chats: its write takes longer than the next request's way to the server.
        var prefs = Path.Combine(data, "prefs.json");
        var stored = File.ReadAllText(prefs);
        Assert.StartsWith("{\"", stored, StringComparison.Ordinal);
        File.WriteAllText(prefs, "{\"kill.bulk\":[\"s\",\"" + new string('柚', 8_000_000) + "\"]," + stored[1..]);
        Watch();

        foreach (var point in Enum.GetValues<KillAt>())
        {
            newToken = "";
            armed = point;
            using (child = DesktopProcess.Start(Args(data, "6", Path.Combine(dir, "killed.png"), headless: true), env))
            {
                child.Wait();
                Assert.True(child.Killed, point + ": the kill point was never reached");
            }
            child = null;
            armed = null;
            var next = DesktopProcess.Run(Args(data, "4", Path.Combine(dir, "next.png"), headless: true), env);
            Assert.True(next.Stdout.Contains("home-frame-ms:"), point + ": the next start did not reach home by its token\n" + next.Stderr);
        }
    }
}
