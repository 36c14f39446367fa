namespace Lumo.StandIn;

/// <summary>A place the location services answer with (coordinates in degrees, the service's own city code).</summary>
public sealed record Place(double Longitude, double Latitude, string Province, string City, int? CityCode, string Adcode = "");

/// <summary>
/// What the stand-in's IP-geolocation and reverse-geocoding services know: the access key they accept, the
/// place every caller's address is in, and the cities a position is matched to.
/// </summary>
public sealed class StandInLocation
{
    /// <summary>Positions farther than this from every known city have no place.</summary>
    public const double MatchRadiusKm = 150;

    public StandInLocation(string? accessKey) => AccessKey = accessKey;

    /// <summary>The key callers must send as "ak"; when not set, any non-empty key is accepted.</summary>
    public string? AccessKey { get; set; }

    /// <summary>Where the IP-geolocation service places every caller.</summary>
    public Place IpPlace { get; set; } = Cities[3];

    public static readonly Place[] Cities =
    [
        new(116.40739, 39.90421, "北京市", "北京市", 131, "110000"),
        new(121.47370, 31.23041, "上海市", "上海市", 289, "310000"),
        new(113.26444, 23.12908, "广东省", "广州市", 257, "440100"),
        new(114.05786, 22.54309, "广东省", "深圳市", 340, "440300"),
        new(120.15507, 30.27408, "浙江省", "杭州市", 179, "330100"),
        new(104.06573, 30.65946, "四川省", "成都市", 75, "510100"),
    ];

    public bool Accepts(string? key) => !string.IsNullOrEmpty(key) && (AccessKey is null || key == AccessKey);

    /// <summary>The nearest known city within <see cref="MatchRadiusKm"/>, or null.</summary>
    public static Place? Near(double longitude, double latitude)
    {
        Place? best = null;
        var bestKm = MatchRadiusKm;
        foreach (var c in Cities)
        {
            var km = DistanceKm(longitude, latitude, c.Longitude, c.Latitude);
            if (km <= bestKm) { best = c; bestKm = km; }
        }
        return best;
    }

    private static double DistanceKm(double lon1, double lat1, double lon2, double lat2)
    {
        const double r = 6371;
        double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * r * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
