using System.Security.Cryptography;

namespace Lumo.StandIn;

// Login sessions: the token a login hands out, and the user it belongs to.
public sealed partial class StandInState
{
    /// <summary>Starts a session for a user and answers its new token (random, 32 bytes as hex).</summary>
    public string CreateSession(long userId)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO sessions (token, user_id, created_ms) VALUES ($token, $user, $now);";
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
        return token;
    }

    /// <summary>The user of a live session, or null for an empty or unknown token.</summary>
    public long? FindSessionUser(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM sessions WHERE token = $token;";
        command.Parameters.AddWithValue("$token", token);
        return command.ExecuteScalar() is long user ? user : null;
    }

    /// <summary>Ends a session (logout, or a test expiring a token); false when there was none.</summary>
    public bool EndSession(string token)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE token = $token;";
        command.Parameters.AddWithValue("$token", token);
        return command.ExecuteNonQuery() > 0;
    }
}
