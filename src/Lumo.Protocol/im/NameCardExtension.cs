namespace Lumo.App.IM;

/// <summary>The extension data of a user's IM name card, written by the service side and read by the app.</summary>
public sealed class NameCardExtension
{
    public bool isGuardian;
    public long guardianId;
    public long userId;
    /// <summary>Guardian tag numbers separated by ",".</summary>
    public string? guardianTag;
    public string? voiceUrl;
    public int guardianLevel;
    public string? favorableRate;
    public string? serviceTimes;
    public bool mindCert;
    /// <summary>The text held the key "guardianTag" (the directory reads the tags only then).</summary>
    public bool hasGuardianTag;

    /// <summary>The id the chat hub gives the peer: the guardian id for a guardian, else the user id.</summary>
    public long PeerId => isGuardian ? guardianId : userId;

    public string ToJson() => ImJson.Write(w =>
    {
        w.WriteBoolean("isGuardian", isGuardian);
        w.WriteNumber("guardianId", guardianId);
        w.WriteNumber("userId", userId);
        if (guardianTag is not null) w.WriteString("guardianTag", guardianTag);
        if (voiceUrl is not null) w.WriteString("voiceUrl", voiceUrl);
        w.WriteNumber("guardianLevel", guardianLevel);
        w.WriteString("favorableRate", favorableRate ?? "0");
        w.WriteString("serviceTimes", serviceTimes ?? "0");
        w.WriteBoolean("mindCert", mindCert);
    });

    public static NameCardExtension? FromJson(string? json)
    {
        if (ImJson.Object(json) is not { } o) return null;
        return new NameCardExtension
        {
            isGuardian = ImJson.Bool(o, "isGuardian"),
            guardianId = ImJson.Long(o, "guardianId"),
            userId = ImJson.Long(o, "userId"),
            guardianTag = ImJson.Text(o, "guardianTag"),
            hasGuardianTag = o.TryGetProperty("guardianTag", out _),
            voiceUrl = ImJson.Text(o, "voiceUrl"),
            guardianLevel = ImJson.Int(o, "guardianLevel"),
            favorableRate = ImJson.Text(o, "favorableRate"),
            serviceTimes = ImJson.Text(o, "serviceTimes"),
            mindCert = ImJson.Bool(o, "mindCert"),
        };
    }

    /// <summary>The tag numbers, empty items skipped.</summary>
    public IReadOnlyList<int> Tags()
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(guardianTag)) return list;
        foreach (var item in guardianTag.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(item, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) list.Add(n);
        return list;
    }
}
