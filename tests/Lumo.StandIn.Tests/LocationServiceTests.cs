/*
 * Posts forms to the location endpoints of the shared running server and checks the JSON that
 * comes back. xUnit builds the class anew for each case, so the constructor resets the server and
 * sets the one accepted key before every post. The cases cover the key, the matching of a position
 * to a city, and positions that cannot be read.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The location web services as plain HTTP: the key check, the place of a position, the escaped text.</summary>
public sealed class LocationServiceTests : IClassFixture<StandInFixture>
{
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public LocationServiceTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        standIn.Server.Location.AccessKey = "k1";
    }

    private async Task<(string raw, JsonNode json)> Post(string path, params (string, string)[] fields)
    {
        using var response = await Http.PostAsync(standIn.Url(path.TrimStart('/')), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        // The raw text is returned too, because parsing turns escapes back into characters and
        // would hide how they were sent.
        var raw = await response.Content.ReadAsStringAsync();
        return (raw, JsonNode.Parse(raw)!);
    }

    [Theory]
    [InlineData(null, 101)]
    [InlineData("wrong", 200)]
    [InlineData("k1", 0)]
    public async Task TheAccessKeyIsChecked(string? key, int status)
    {
        // A null key leaves the field out altogether, which has its own status (101) apart from a
        // wrong key (200).
        var fields = key is null ? new[] { ("coor", "bd09ll") } : new[] { ("ak", key), ("coor", "bd09ll") };
        var (_, json) = await Post(LocationHandlers.IpPath, fields);
        Assert.Equal(status, (int)json["status"]!);
        Assert.Equal(status == 0, json["content"] is not null);
    }

    [Theory]
    [InlineData("31.2304,121.4737", "上海市", 289)]
    [InlineData("22.6,114.1", "深圳市", 340)]
    [InlineData("51.5,-0.12", "", 0)]
    public async Task APositionIsMatchedToTheNearestKnownCity(string location, string city, int code)
    {
        // The position is latitude first. One far from the known cities still gets a result, with
        // an empty city and code 0.
        var (raw, json) = await Post(LocationHandlers.ReversePath, ("location", location), ("output", "json"), ("coordtype", "wgs84ll"), ("ak", "k1"));
        Assert.Equal(city, (string)json["result"]!["addressComponent"]!["city"]!);
        Assert.Equal(code, (int)json["result"]!["cityCode"]!);
        Assert.True(raw.All(c => c < 128), "non-ASCII text is sent as \\u escapes");
    }

    [Theory]
    [InlineData("")]
    [InlineData("121.4737")]
    [InlineData("abc,def")]
    [InlineData("95,10")]
    public async Task AMalformedPositionIsRefused(string location)
    {
        // The key is valid here, so status 2 comes from the position alone; in "95,10" the
        // latitude exceeds 90.
        var (_, json) = await Post(LocationHandlers.ReversePath, ("location", location), ("ak", "k1"));
        Assert.Equal(2, (int)json["status"]!);
        Assert.Null(json["result"]);
    }
}
