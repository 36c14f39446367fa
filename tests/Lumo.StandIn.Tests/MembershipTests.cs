/*
 * Checks that the commerce wallet is the source of a user's membership and coins. Two tests change
 * the wallet through the store, then send protocol requests as that user and compare the answers
 * with what was stored. The third builds a database at the schema step before memberships moved,
 * fills in old rows, applies the remaining steps and reads the wallets back.
 */
using Lumo.StandIn.Tests.Features;
using Microsoft.Data.Sqlite;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>A user's membership and coins live in one place, the wallet, and every answer reads them from there.</summary>
public sealed class MembershipTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    public MembershipTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheAccountAnswerTellsTheMembershipTheWalletHolds(bool member)
    {
        // A fresh guest code makes a new user each time, so no wallet from another case is picked
        // up.
        var id = server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, "vip-" + Guid.NewGuid().ToString("N"), new SimpleUserInfo { NickName = "会员" });
        // The end lies 30 days after or before the server's own clock. A membership that has run
        // out must still report its end time, but with the member flag off.
        var end = server.Days.NowMs + (member ? 1 : -1) * 30 * CommerceStore.DayMs;
        server.State.Commerce.SetVipEnd(id, end);
        var info = (await Member.Of(server, id).Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserInfo })).RequestUserInfo.OtherInfo;
        Assert.Equal((member, end, false), (info.Vip, info.VipEndTime, info.LifelongVip));
        Assert.Equal(member, server.State.IsVipAt(id, server.Days.NowMs));
    }

    [Fact]
    public async Task TheLoginAndAccountAnswersTellTheCoinsTheWalletHolds()
    {
        // The code is kept because the guest login below must lead back to this same user.
        var code = new string('c', 32) + Guid.NewGuid().ToString("N");
        var id = server.State.Accounts.FindOrCreateUser(AccountKey.GuestCode, code, new SimpleUserInfo { NickName = "买币" });
        // Bought through a provider, then partly spent: the wallet is the only balance.
        var pack = server.Commerce.Products.Find(202)!;
        // An order alone brings no coins; settling it by its payment reference does. The expected
        // 180 left after spending 120 means the wallet held 300 before the charge.
        var order = server.State.Commerce.CreateOrder(new NewOrder(id, pack.ItemId, (int)pack.Type, (int)Payment.Pay2, pack.PriceFen, 1, 0, 0, ""), server.Days.NowMs)!;
        Assert.NotNull(server.State.Commerce.SettleOrder(order.PayRef, server.Commerce.Products, server.Days.NowMs));
        Assert.True(server.State.Commerce.ChargeCoins(id, 120, "实时语音通话", server.Days.NowMs));
        var member = Member.Of(server, id);

        var info = (await member.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserInfo })).RequestUserInfo.OtherInfo;
        var login = (await member.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestLogin, RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = code },
        })).RequestLogin.OtherInfo;
        Assert.Equal((180, 180), (info.AppCoin, login.AppCoin));
    }

    [Fact]
    public void AnOlderDatabasesAccountMembershipsMoveIntoTheWallets()
    {
        var file = Path.Combine(Path.GetTempPath(), "lumo-membership-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // Without pooling, disposing the connection really closes the file, which the delete
            // at the end needs on systems that lock open files.
            using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
            {
                connection.Open();
                // Stops one step short of the move, so the users table still has its two
                // membership columns.
                StandInSchema.Apply(connection, StandInSchema.MembershipInWalletStep - 1);
                // One user for each situation: 1 has only an end time, 2 is lifelong, 3 has an end
                // in both tables, 4 has nothing.
                Run(connection, """
                    INSERT INTO users (id, profile, vip_end_ms, lifelong_vip, created_ms) VALUES (1, x'', 5000, 0, 0), (2, x'', 0, 1, 0), (3, x'', 7000, 0, 0), (4, x'', 0, 0, 0);
                    INSERT INTO commerce_wallets (user_id, vip_end_ms, lifelong, ai_end_ms, coins) VALUES (3, 9000, 0, 11, 12);
                    """);
                // Runs the remaining steps. User 3 must end with 9000 rather than 7000 and keep
                // the 11 and 12 already in the wallet.
                StandInSchema.Apply(connection);
                var wallets = new List<(long, long, long, long, long)>();
                using (var read = connection.CreateCommand())
                {
                    read.CommandText = "SELECT user_id, vip_end_ms, lifelong, ai_end_ms, coins FROM commerce_wallets ORDER BY user_id;";
                    using var r = read.ExecuteReader();
                    while (r.Read()) wallets.Add((r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
                }
                // The later end wins where both held one; a user without a membership gets no wallet.
                Assert.Equal([(1, 5000, 0, 0, 0), (2, 0, 1, 0, 0), (3, 9000, 0, 11, 12)], wallets);
                using var columns = connection.CreateCommand();
                // Moving the values is not enough: the old columns must be gone, so that no second
                // copy can drift from the wallet.
                columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('users') WHERE name IN ('vip_end_ms', 'lifelong_vip');";
                Assert.Equal(0L, (long)columns.ExecuteScalar()!);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
