/*
 * Maps the HTTP routes of the account service onto AccountStore. Map registers them in one group
 * whose filter wraps every handler. A typical handler resolves the token with Auth, reads the body
 * with ReadObject or ReadNode, checks the fields, calls the store and answers through Json,
 * Success or Error. Signing up, signing in and the server time need no token; the other routes
 * answer 401 without a valid one. FailureSwitches can make the service give unusual replies, and
 * the class itself keeps no state between requests.
 */
using System.Globalization;
using System.Net.Mail;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentService;

/// <summary>The account API endpoints: JSON requests and replies, token in the "Authorization" header.</summary>
internal sealed class AccountApi
{
    /// <summary>
    /// Both limits count characters, not bytes. For stored data MAX_TEXT is compared with the value
    /// written out as JSON, so the quotes round a string count too; for a review it is the plain
    /// text.
    /// </summary>
    private const int MAX_KEY = 128;
    private const int MAX_TEXT = 65536;

    private readonly AccountStore store;
    private readonly FailureSwitches switches;

    public AccountApi(AccountStore store, FailureSwitches switches)
    {
        this.store = store;
        this.switches = switches;
    }

    public void Map(IEndpointRouteBuilder app, string prefix)
    {
        var g = app.MapGroup(prefix);
        // The filter runs round each handler, so a BadJsonException from any body read ends here
        // as a 400 in the usual error shape and handlers need no catch of their own.
        g.AddEndpointFilter(async (ctx, next) =>
        {
            // Answered before the handler runs, so the store is not touched; the status is 200
            // although the body is not JSON.
            if (switches.NonJson) return Results.Text("Service temporarily unavailable, please try later", "text/plain", null, 200);
            try
            {
                return await next(ctx);
            }
            catch (BadJsonException e)
            {
                return Error(400, e.Message);
            }
        });

        g.MapPost("/users/anonymous-sign-up", (HttpContext ctx) =>
        {
            // A missing header reads as an empty string, not null.
            string device = ctx.Request.Headers["X-Device"].ToString();
            var user = store.UserForDevice(device);
            // With the switch on, the user is still fetched but no session is created, and the
            // reply keeps its normal shape with an empty token.
            string token = switches.TakeEmptyToken() ? "" : store.CreateSession(user.Id, device);
            var reply = new JsonObject { ["data"] = new JsonObject { ["session_token"] = token, ["user"] = UserJson(user) } };
            if (switches.TakeMigrating()) reply["migrating"] = true;
            return Json(reply);
        });

        g.MapPost("/users/sign-in", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            string email = Str(body, "email"), password = Str(body, "password");
            // Str gives an empty string for a field that is missing or not a string, so this one
            // test covers those cases as well.
            if (email.Length == 0 || password.Length == 0) return Error(422, "E-mail and password are required");
            var user = store.SignIn(email, password, ctx.Request.Headers["X-Device"].ToString());
            // One message for both causes, so the reply doesn't tell whether the e-mail or the
            // password was wrong.
            if (user == null) return Error(401, "Wrong e-mail or password");
            return Session(user, ctx.Request.Headers["X-Device"].ToString());
        });

        g.MapPost("/users/sign-up", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            string email = Str(body, "email"), name = Str(body, "fullName");
            if (!IsEmail(email)) return Error(422, "Please enter a valid e-mail");
            var user = store.SignUp(email, name, ctx.Request.Headers["X-Device"].ToString());
            // A null from SignUp is the sign that the address is taken; no session is made then.
            if (user == null) return Error(422, "This e-mail is already registered");
            return Session(user, ctx.Request.Headers["X-Device"].ToString());
        });

        g.MapPost("/user/forgot-password", async (HttpContext ctx) =>
        {
            // The caller needs a session even here; one from the anonymous sign-up will do.
            if (Auth(ctx) == null) return Unauthorized();
            var body = await ReadObject(ctx);
            string email = Str(body, "email");
            if (!IsEmail(email)) return Error(422, "Please enter a valid e-mail");
            // the same answer whether or not the address has an account, so that nobody learns which addresses do
            store.ResetPassword(email);
            return Success();
        });

        g.MapPost("/user/sign-out", (HttpContext ctx) =>
        {
            if (Auth(ctx) == null) return Unauthorized();
            // The "!" relies on Authenticate giving null for a null token, so that a request
            // without one has already left with 401.
            store.SignOut(Token(ctx)!);
            return Success();
        });

        g.MapGet("/user/info", (HttpContext ctx) =>
            Auth(ctx) is { } a ? Json(new JsonObject { ["success"] = true, ["user"] = UserJson(a.User) }) : Unauthorized());

        // The T and Z in the format are copied as plain letters and convert nothing, so LastAction
        // must supply a UTC time.
        g.MapGet("/user/last_action", (HttpContext ctx) =>
            Auth(ctx) is { } a
                ? Json(new JsonObject { ["last_action_at"] = store.LastAction(a.User.Id).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture) })
                : Unauthorized());

        g.MapGet("/server/time", () => Json(new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        }));

        g.MapPost("/user/data", async (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            var body = await ReadObject(ctx);
            string key = Str(body, "key"), type = Str(body, "type");
            if (key.Length == 0 || key.Length > MAX_KEY) return Error(422, "A key of 1 to 128 characters is required");
            // Null both for a missing "data" and for a JSON null; neither matches a case below, so
            // both end in 422.
            JsonNode? data = body?["data"];
            if (data != null && data.ToJsonString().Length > MAX_TEXT) return Error(422, "The data is too long");
            switch (type)
            {
                // The declared type must fit the JSON value: "number" needs a number, while
                // "string" and "json" both need a string, "json" carrying its document as text. A
                // number sent as "5" with type "number" is refused.
                case "number" when data is JsonValue v && v.TryGetValue(out double _):
                case "string" when data is JsonValue s && s.TryGetValue(out string? _):
                case "json" when data is JsonValue j && j.TryGetValue(out string? _):
                    // The value is stored as JSON text, quotes included, so that DataJson can
                    // parse it back into the same kind of value.
                    store.PutData(a.User.Id, key, type, data.ToJsonString());
                    return Success();
                default:
                    return Error(422, "Unknown type or data");
            }
        });

        g.MapGet("/user/data", (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            var list = new JsonArray();
            foreach (var d in store.GetData(a.User.Id)) list.Add(DataJson(d));
            return Json(new JsonObject { ["success"] = true, ["data"] = list });
        });

        g.MapGet("/user/data/{key}", (HttpContext ctx, string key) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            // The lookup by key returns a list too; an empty one means the key is unknown.
            var found = store.GetData(a.User.Id, key);
            return found.Count == 0 ? Error(404, "Not found") : Json(new JsonObject { ["success"] = true, ["data"] = DataJson(found[0]) });
        });

        g.MapPut("/user/data/{key}", async (HttpContext ctx, string key) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            JsonNode? body = await ReadNode(ctx);
            // An empty body and one that isn't JSON both read as null and are refused here, as are
            // arrays and plain values.
            if (body is not JsonObject) return Error(422, "The body must be a JSON object");
            // The route doesn't match an empty key, so only the upper limit needs a check.
            if (key.Length > MAX_KEY || body.ToJsonString().Length > MAX_TEXT) return Error(422, "The key or data is too long");
            // The object is written as text and that text is wrapped as a JSON string, the same
            // form that POST stores for type "json". Reading the key therefore returns a string
            // holding the document, whichever route wrote it.
            store.PutData(a.User.Id, key, "json", JsonValue.Create(body.ToJsonString()).ToJsonString());
            // Reads the entry back so that the reply shows what the store holds; the [0] depends
            // on PutData having just stored this key.
            return Json(new JsonObject { ["success"] = true, ["data"] = DataJson(store.GetData(a.User.Id, key)[0]) });
        });

        g.MapDelete("/user/data/{key}", (HttpContext ctx, string key) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            // DeleteData tells whether there was something to delete, so deleting the same key
            // again gives 404.
            return store.DeleteData(a.User.Id, key) ? Success() : Error(404, "Not found");
        });

        g.MapGet("/user/rates", (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            var list = new JsonArray();
            foreach (string d in store.GetRates(a.User.Id)) list.Add(new JsonObject { ["date"] = d });
            return Json(new JsonObject { ["success"] = true, ["data"] = list });
        });

        g.MapPost("/user/rates", async (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            string date = Str(await ReadObject(ctx), "date");
            // Only this exact shape passes: a date alone, fractions of a second or an offset such
            // as +02:00 give 422, as does a missing field. The parsed value is dropped and the
            // text itself is stored.
            if (!DateTime.TryParseExact(date, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                return Error(422, "A date is required");
            store.AddRate(a.User.Id, date);
            return Success();
        });

        g.MapPost("/user/reviews", async (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            var body = await ReadObject(ctx);
            string text = Str(body, "body");
            // Trimming serves only this test, so a review of spaces is refused while an accepted
            // one keeps its own spacing.
            if (text.Trim().Length == 0) return Error(422, "The review is empty");
            if (text.Length > MAX_TEXT) return Error(422, "The review is too long");
            // E-mail and name are optional here and are stored as empty strings when absent.
            store.AddReview(a.User.Id, Str(body, "email"), Str(body, "name"), text);
            return Success();
        });

        g.MapPost("/tasks", async (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            string task = Str(await ReadObject(ctx), "task");
            if (task.Length == 0) return Error(422, "A task is required");
            store.AddTask(a.User.Id, task);
            return Success();
        });

        g.MapPost("/events", async (HttpContext ctx) =>
        {
            if (Auth(ctx) is not { } a) return Unauthorized();
            // Uses ReadNode because ReadObject would turn the expected array into null.
            if (await ReadNode(ctx) is not JsonArray events) return Error(422, "The body must be a JSON array");
            int n = 0;
            foreach (JsonNode? e in events)
            {
                // Items that aren't objects are skipped without failing the batch and aren't
                // counted: an array of one object and the number 5 gives "received": 1.
                if (e is not JsonObject o) continue;
                // The name is passed separately, empty if missing, along with the whole object as
                // text, so its other fields are kept.
                store.AddEvent(a.User.Id, Str(o, "name"), o.ToJsonString());
                n++;
            }
            var reply = new JsonArray();
            // If nothing was accepted the reply is an empty array, not a count of 0.
            if (n > 0) reply.Add(new JsonObject { ["received"] = n });
            return Json(reply);
        });
    }

    /// <summary>
    /// The common end of sign-in and sign-up: each call makes a new session and replies in the
    /// shape of the anonymous sign-up.
    /// </summary>
    private IResult Session(UserRecord user, string device)
    {
        string token = store.CreateSession(user.Id, device);
        return Json(new JsonObject { ["data"] = new JsonObject { ["session_token"] = token, ["user"] = UserJson(user) } });
    }

    /// <summary>
    /// Null means the store didn't accept the token; handlers test for that first and return
    /// Unauthorized before they read the body.
    /// </summary>
    private (UserRecord User, string Device)? Auth(HttpContext ctx) => store.Authenticate(Token(ctx));

    /// <summary>
    /// Takes the token with or without the "Bearer" scheme, in any letter case, so "bearer abc" and
    /// "abc" both give "abc". A missing or blank header gives null.
    /// </summary>
    private static string? Token(HttpContext ctx)
    {
        string h = ctx.Request.Headers.Authorization.ToString().Trim();
        if (h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) h = h.Substring(7).Trim();
        return h.Length == 0 ? null : h;
    }

    /// <summary>
    /// The fields are listed by hand, so one added to UserRecord isn't sent to clients until it is
    /// named here.
    /// </summary>
    private static JsonObject UserJson(UserRecord u) => new()
    {
        ["id"] = u.Id, ["username"] = u.Username, ["email"] = u.Email, ["fullName"] = u.FullName,
    };

    /// <summary>
    /// Puts the stored JSON text into the reply as a real value, so a stored 5 comes out as a
    /// number. Text that doesn't parse is sent as a plain string, so one such entry doesn't fail
    /// the whole list.
    /// </summary>
    private static JsonObject DataJson((string Key, string Type, string Data) d)
    {
        JsonNode? value;
        try { value = JsonNode.Parse(d.Data); }
        catch (JsonException) { value = d.Data; }
        return new JsonObject { ["key"] = d.Key, ["type"] = d.Type, ["data"] = value };
    }

    // A body that isn't JSON reads as none; one that parses but can't be taken throws BadJsonException (400).
    private static async Task<JsonNode?> ReadNode(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        string text = await reader.ReadToEndAsync(ctx.RequestAborted);
        if (text.Length == 0) return null;
        // Must stay outside the try: its BadJsonException is meant to pass through the handler to
        // the group's filter.
        JsonBodies.Check(text);
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null also for valid JSON that isn't an object; Str accepts that null, so handlers see it as
    /// a body with every field missing.
    /// </summary>
    private static async Task<JsonObject?> ReadObject(HttpContext ctx) => await ReadNode(ctx) as JsonObject;

    /// <summary>
    /// Never returns null: no object, no such key, or a value that isn't a string, such as 5, all
    /// give an empty string.
    /// </summary>
    private static string Str(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static bool IsEmail(string s)
    {
        if (s.Length == 0 || s.Length > 254 || !s.Contains('@')) return false;
        // TryCreate also accepts a display name with the address in angle brackets; comparing the
        // parsed address with the input refuses that form.
        return MailAddress.TryCreate(s, out var m) && m.Address == s.Trim();
    }

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);

    private static IResult Success() => Json(new JsonObject { ["success"] = true });

    /// <summary>
    /// Every failure has this one shape, with the text under error.message and the cause class in
    /// the HTTP status.
    /// </summary>
    private static IResult Error(int status, string message) =>
        Json(new JsonObject { ["success"] = false, ["error"] = new JsonObject { ["message"] = message } }, status);

    private static IResult Unauthorized() => Error(401, "Unauthorized");
}
