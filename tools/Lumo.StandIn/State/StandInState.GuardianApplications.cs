using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>A stored guardian application, the reviewer's remark and when it came.</summary>
public sealed record GuardianApplication(long UserId, ReportInsertGuardianInfo_C2S Application, string Remark, long SubmittedMs);

// Guardian applications and the review desk's decisions (test hooks).
public sealed partial class StandInState
{
    /// <summary>Stores the application and puts the user under review, only from a state that may apply.</summary>
    public bool SubmitGuardianApplication(long userId, ReportInsertGuardianInfo_C2S application, long nowMs)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var moved = Execute(connection, tx, "UPDATE users SET guardian_status = $to WHERE id = $id AND guardian_status IN (0, 1, 3);",
            ("$to", (int)GuardianStatusEnum.GsExamine), ("$id", userId));
        if (moved == 0) return false;
        Execute(connection, tx, "INSERT OR REPLACE INTO guardian_applications (user_id, application, remark, submitted_ms) VALUES ($id, $a, '', $ms);",
            ("$id", userId), ("$a", application.ToByteArray()), ("$ms", nowMs));
        tx.Commit();
        return true;
    }

    public GuardianApplication? FindGuardianApplication(long userId) =>
        Query("SELECT application, remark, submitted_ms FROM guardian_applications WHERE user_id = $id;",
            r => new GuardianApplication(userId, ReportInsertGuardianInfo_C2S.Parser.ParseFrom((byte[])r[0]), r.GetString(1), r.GetInt64(2)),
            ("$id", userId)).FirstOrDefault();

    /// <summary>Review hook: a refusal (to amend, or final) with the reviewer's remark; only an application under review.</summary>
    public bool RejectGuardianApplication(long userId, GuardianStatusEnum status, string remark)
    {
        if (status is not (GuardianStatusEnum.GsFailReedit or GuardianStatusEnum.GsFail)) throw new ArgumentOutOfRangeException(nameof(status));
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        if (Execute(connection, tx, "UPDATE users SET guardian_status = $s WHERE id = $id AND guardian_status = 2;", ("$s", (int)status), ("$id", userId)) == 0) return false;
        Execute(connection, tx, "UPDATE guardian_applications SET remark = $r WHERE user_id = $id;", ("$r", remark), ("$id", userId));
        tx.Commit();
        return true;
    }

    /// <summary>Review hook: the application under review is approved and the user becomes a guardian.</summary>
    public bool ApproveGuardianApplication(long userId) =>
        Execute("UPDATE users SET guardian = 1, guardian_status = $s WHERE id = $id AND guardian_status = 2;", ("$s", (int)GuardianStatusEnum.GsSuccess), ("$id", userId)) > 0;
}
