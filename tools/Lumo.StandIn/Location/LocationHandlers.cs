/*
 * Answers two location lookups from data held in StandInLocation. Map binds both paths to Answer,
 * which reads the fields, checks the key and only then calls the reply builder it was given as a
 * delegate. The builders therefore deal with neither keys nor HTTP; they return a JsonObject that
 * Answer serializes and sends. A refused key or a bad position is reported in the body's "status",
 * while the HTTP code stays 200.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The public location web API: "/location/ip" (where the caller's address is) and "/reverse_geocoding/v3"
/// (the place at a position). Both take form or query fields, check the access key "ak", and answer JSON
/// with a "status" (0 when answered) and, as the real service does, non-ASCII text as \u escapes.
/// </summary>
public static class LocationHandlers
{
    public const string IpPath = "/location/ip";
    public const string ReversePath = "/reverse_geocoding/v3";

    private static readonly JsonSerializerOptions Escaped = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default };

    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapMethods(IpPath, [HttpMethods.Get, HttpMethods.Post], ctx => Answer(ctx, server, IpLocation));
        app.MapMethods(ReversePath, [HttpMethods.Get, HttpMethods.Post], ctx => Answer(ctx, server, ReverseGeocoding));
    }

    private static async Task Answer(HttpContext ctx, StandInServer server, Func<Fields, StandInLocation, JsonObject> reply)
    {
        var fields = await Fields.Read(ctx.Request);
        // A missing or empty key gives 101, and a non-empty one that Accepts turns down gives 200,
        // which here is a refusal and not the HTTP code. With AccessKey null only 101 can occur.
        var body = !server.Location.Accepts(fields["ak"])
            ? new JsonObject { ["status"] = string.IsNullOrEmpty(fields["ak"]) ? 101 : 200, ["message"] = string.IsNullOrEmpty(fields["ak"]) ? "AK参数不存在" : "APP不存在，AK有误请检查再重试" }
            : reply(fields, server.Location);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(body.ToJsonString(Escaped), ctx.RequestAborted);
    }

    private static JsonObject IpLocation(Fields fields, StandInLocation location)
    {
        var p = location.IpPlace;
        var detail = new JsonObject { ["province"] = p.Province, ["city"] = p.City, ["district"] = "", ["street"] = "", ["street_number"] = "", ["adcode"] = p.Adcode };
        // Left out when the place has no code, whereas ReverseGeocoding writes 0.
        if (p.CityCode is { } code) detail["city_code"] = code;
        // Equal province and city names are written once: "北京市", but "广东省深圳市". The point is sent
        // as strings, x being the longitude.
        return new JsonObject
        {
            ["address"] = $"CN|{p.Province}|{p.City}|None|None|100|100",
            ["content"] = new JsonObject
            {
                ["address"] = p.Province == p.City ? p.City : p.Province + p.City,
                ["address_detail"] = detail,
                ["point"] = new JsonObject { ["x"] = Text(p.Longitude), ["y"] = Text(p.Latitude) },
            },
            ["status"] = 0,
        };
    }

    /// <summary>"location" is latitude + "," + longitude.</summary>
    private static JsonObject ReverseGeocoding(Fields fields, StandInLocation location)
    {
        // A missing field becomes one empty part, so the count check below refuses it.
        var parts = (fields["location"] ?? "").Split(',');
        // The range check also catches some swapped pairs: "114.05786,22.54309" fails because 114
        // exceeds 90.
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            || Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
            return new JsonObject { ["status"] = 2, ["message"] = "Parameter Invalid" };
        // Near takes longitude first, the reverse of the field's order. A null place still answers
        // status 0, with empty names and cityCode 0.
        var place = StandInLocation.Near(lon, lat);
        return new JsonObject
        {
            ["status"] = 0,
            ["result"] = new JsonObject
            {
                ["location"] = new JsonObject { ["lng"] = lon, ["lat"] = lat },
                ["formatted_address"] = place is null ? "" : place.Province == place.City ? place.City : place.Province + place.City,
                ["addressComponent"] = new JsonObject
                {
                    ["country"] = place is null ? "" : "中国",
                    ["province"] = place?.Province ?? "",
                    ["city"] = place?.City ?? "",
                    ["district"] = "",
                    ["adcode"] = place?.Adcode ?? "",
                },
                ["cityCode"] = place?.CityCode ?? 0,
            },
        };
    }

    /// <summary>
    /// Fixed at eight decimals with a point in any server culture: 114.05786 becomes
    /// "114.05786000".
    /// </summary>
    private static string Text(double v) => v.ToString("0.00000000", CultureInfo.InvariantCulture);

    /// <summary>Form fields of a post, else the query's.</summary>
    private sealed class Fields(IFormCollection? form, IQueryCollection query)
    {
        /// <summary>
        /// A form field wins even when empty; the query is consulted only if the form lacks the
        /// name. Repeated values come back joined by commas.
        /// </summary>
        public string? this[string name] => form is not null && form.TryGetValue(name, out var v) ? v.ToString() : query.TryGetValue(name, out var q) ? q.ToString() : null;

        /// <summary>
        /// The content type is tested first because ReadFormAsync throws on a request that carries
        /// no form.
        /// </summary>
        public static async Task<Fields> Read(HttpRequest request) =>
            new(request.HasFormContentType ? await request.ReadFormAsync(request.HttpContext.RequestAborted) : null, request.Query);
    }
}
