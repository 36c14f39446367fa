using System.Security.Cryptography;

namespace Lumo.StandIn;

/// <summary>One authorisation the simulated sign-in provider handed out.</summary>
public sealed record ProviderGrant(string Provider, string Code, string OpenId, long IssuedMs);

// The simulated sign-in providers' authorisations: a one-time code per sign-in, redeemed by the login.
public sealed partial class StandInState
{
    /// <summary>Records a sign-in of the provider's account and answers its one-time code (random, 16 bytes as hex).</summary>
    public string IssueProviderCode(string provider, string openId)
    {
        var code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO provider_grants (code, provider, open_id, issued_ms, redeemed) VALUES ($code, $provider, $open, $now, 0);";
        command.Parameters.AddWithValue("$code", code);
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$open", openId);
        command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
        return code;
    }

    /// <summary>
    /// The account a code was issued for, once: a second redemption, a code of another provider or an
    /// unknown code answers null.
    /// </summary>
    public string? RedeemProviderCode(string provider, string code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE provider_grants SET redeemed = 1 WHERE code = $code AND provider = $provider AND redeemed = 0 RETURNING open_id;";
        command.Parameters.AddWithValue("$code", code);
        command.Parameters.AddWithValue("$provider", provider);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Whether the provider authorised the account since the session's login: binding a third account
    /// carries no code, so a bind is accepted only for an account signed in during the current login.
    /// </summary>
    public bool ProviderAuthorisedForSession(string provider, string openId, string token)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT 1 FROM provider_grants g JOIN sessions s ON s.token = $token
            WHERE g.provider = $provider AND g.open_id = $open AND g.issued_ms >= s.created_ms LIMIT 1;
            """;
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$open", openId);
        return command.ExecuteScalar() is not null;
    }

    public IReadOnlyList<ProviderGrant> ProviderGrants()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT provider, code, open_id, issued_ms FROM provider_grants ORDER BY rowid;";
        using var reader = command.ExecuteReader();
        var list = new List<ProviderGrant>();
        while (reader.Read()) list.Add(new ProviderGrant(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return list;
    }
}
