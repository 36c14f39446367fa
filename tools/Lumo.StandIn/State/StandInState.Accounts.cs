using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>How a bind of a third account ended.</summary>
public enum BindOutcome { Bound, TakenByOther, NoUser }

// Deleting an account with all the stores keep of it.
public sealed partial class StandInState
{
    /// <summary>
    /// Deletes the account and everything the server keeps of it, in one transaction: sessions, the
    /// account row, saves, chat records, records, favourites, mail, feedback, orders, wallet and ledger,
    /// reports and tracks, IM messages and conversations. The user's worries go with every answer, reply, hug and report on them; the
    /// user's answers and replies on other people's worries go too, and the hugs they gave are taken off
    /// the counts. Guardian orders go from both sides' lists. False when there was no such account.
    /// </summary>
    public bool DeleteUser(long userId)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        void Run(string sql)
        {
            using var command = Command(connection, sql, [("$id", userId)]);
            command.Transaction = tx;
            command.ExecuteNonQuery();
        }
        using (var exists = Command(connection, "SELECT 1 FROM users WHERE id = $id;", [("$id", userId)]))
        {
            exists.Transaction = tx;
            if (exists.ExecuteScalar() is null) return false;
        }
        // Provider grants name accounts, not users: those of the user's bound accounts go.
        Run("""
            DELETE FROM provider_grants WHERE open_id IN (
                SELECT wechat_open_id FROM users WHERE id = $id AND wechat_open_id IS NOT NULL
                UNION SELECT qq_open_id FROM users WHERE id = $id AND qq_open_id IS NOT NULL);
            DELETE FROM phone_codes WHERE phone = (SELECT phone FROM users WHERE id = $id);
            DELETE FROM phone_code_events WHERE phone = (SELECT phone FROM users WHERE id = $id);
            """);
        // The community: the user's own worries with all that hangs on them, then the user's part in others'.
        Run("""
            CREATE TEMP TABLE IF NOT EXISTS doomed_worries (problem_id INTEGER PRIMARY KEY);
            DELETE FROM doomed_worries;
            INSERT INTO doomed_worries SELECT problem_id FROM worries WHERE user_id = $id;
            DELETE FROM worry_replies WHERE problem_id IN doomed_worries;
            DELETE FROM worry_answers WHERE problem_id IN doomed_worries;
            DELETE FROM worry_hugs WHERE problem_id IN doomed_worries;
            DELETE FROM worry_reports WHERE problem_id IN doomed_worries;
            DELETE FROM worries WHERE problem_id IN doomed_worries;
            DELETE FROM doomed_worries;
            DELETE FROM worry_replies WHERE user_id = $id OR to_user_id = $id
                OR answer_id IN (SELECT answer_id FROM worry_answers WHERE user_id = $id);
            DELETE FROM worry_answers WHERE user_id = $id;
            UPDATE worries SET hug_num = max(0, hug_num - 1) WHERE problem_id IN (SELECT problem_id FROM worry_hugs WHERE user_id = $id);
            DELETE FROM worry_hugs WHERE user_id = $id;
            DELETE FROM worry_reports WHERE user_id = $id;
            DELETE FROM worry_hidden_tags WHERE user_id = $id;
            DELETE FROM member_profiles WHERE user_id = $id;
            """);
        Run("""
            DELETE FROM feedback_replies WHERE feedback_id IN (SELECT id FROM feedbacks WHERE user_id = $id);
            DELETE FROM feedbacks WHERE user_id = $id;
            DELETE FROM flag_attendance WHERE flag_id IN (SELECT flag_id FROM flags WHERE user_id = $id);
            DELETE FROM flags WHERE user_id = $id;
            DELETE FROM guardian_services WHERE order_id IN (SELECT order_id FROM guardian_orders WHERE user_id = $id OR guardian_id = $id);
            DELETE FROM guardian_feedbacks WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_orders WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_chat_settings WHERE guardian_id = $id;
            UPDATE commerce_cdks SET used_by = NULL WHERE used_by = $id;
            """);
        // The IM relay knows the user by an account name: their messages, conversations, receipts and uploads go.
        Run("""
            DELETE FROM im_messages WHERE sender IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR receiver IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_sessions WHERE owner IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR peer IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_receipts WHERE writer IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR reader IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_uploads WHERE account IN (SELECT account FROM im_accounts WHERE user_id = $id);
            """);
        foreach (var table in UserTables) Run($"DELETE FROM {table} WHERE user_id = $id;");
        Run("DELETE FROM users WHERE id = $id;");
        tx.Commit();
        return true;
    }

    // Tables whose rows belong to one user through their user_id column alone.
    private static readonly string[] UserTables =
    [
        "sessions", "user_saves", "script_records", "script_stars", "ai_turns", "mailbox", "pending_alerts", "emotions",
        "sleep_records", "train_reminders", "favourites", "game_settlements", "commerce_wallets", "commerce_orders",
        "commerce_coupons", "coin_ledger", "device_reports", "page_tracks", "share_reports", "im_profiles", "im_tokens", "im_accounts",
    ];

    /// <summary>The tables with a row naming the user (by a user, guardian or recipient column): empty after a deletion.</summary>
    public IReadOnlyList<string> TablesHolding(long userId)
    {
        using var connection = Open();
        var tables = new List<string>();
        foreach (var table in Tables(connection))
        {
            foreach (var column in new[] { "user_id", "guardian_id", "to_user_id", "used_by", "id" })
            {
                if (column == "id" && table != "users") continue;
                if (!HasColumn(connection, table, column)) continue;
                using var command = Command(connection, $"SELECT 1 FROM {table} WHERE {column} = $id LIMIT 1;", [("$id", userId)]);
                if (command.ExecuteScalar() is null) continue;
                tables.Add(table + "." + column);
            }
        }
        return tables;
    }

    private static List<string> Tables(SqliteConnection connection)
    {
        using var command = Command(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';", []);
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = Command(connection, "SELECT 1 FROM pragma_table_info($t) WHERE name = $c;", [("$t", table), ("$c", column)]);
        return command.ExecuteScalar() is not null;
    }
}
