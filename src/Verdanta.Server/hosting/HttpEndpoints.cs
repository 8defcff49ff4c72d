/*
 * Maps the plain HTTP routes onto a WebApplication; each Map method hands its handlers the
 * services they use. A handler returns an IResult, and Answer makes the request delegate that runs
 * the handler and then that result. Sign-in and refresh both end in SessionTokens.Issue, the first
 * after an ID token has been validated, the second after a session token has. The development
 * provider's routes form one flow: Authorize shows a form or redirects back with a code, and the
 * token route redeems the code for an ID token.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Verdanta.Server.Auth;

namespace Verdanta.Server.Hosting;

/// <summary>The plain HTTP side: health, session sign-in and the development provider.</summary>
public static class HttpEndpoints
{
    /// <summary>
    /// The limit is inclusive: a body of 32768 bytes is read, one of 32769 is refused.
    /// </summary>
    private const int MaxSignInBody = 32 * 1024;

    /// <summary>/health/live: the process answers. /health/ready (and /health): storage and Redis answer too, else 503.</summary>
    public static void MapHealth(this WebApplication app, Readiness readiness)
    {
        // Asks neither storage nor Redis, so an outage of either does not make the process look
        // dead.
        app.MapGet("/health/live", Answer(_ => Results.Json(new { status = "ok" })));
        Func<HttpContext, Task<IResult>> ready = async ctx =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            // Both pings share one two-second limit inside FailingAsync, so a silent dependency
            // becomes a 503 instead of a hanging probe. With only Redis silent, failing is
            // ["redis"].
            var failing = await readiness.FailingAsync(ctx.RequestAborted);
            return failing.Count == 0
                ? Results.Json(new { status = "ok" })
                : Results.Json(new { status = "unavailable", failing }, statusCode: StatusCodes.Status503ServiceUnavailable);
        };
        app.MapGet("/health/ready", Answer(ready));
        app.MapGet("/health", Answer(ready));
    }

    public static void MapSessions(this WebApplication app, IdTokenValidator validator, SessionTokens sessions)
    {
        app.MapPost("/auth/session", Answer(async ctx =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            // Stays null when the body is too large, is not JSON or holds no string id_token, so
            // these cases share the one refusal below.
            string? idToken = null;
            try
            {
                var body = await ReadLimitedAsync(ctx.Request, MaxSignInBody);
                using var doc = JsonDocument.Parse(body);
                // The kind is tested first because TryGetProperty throws InvalidOperationException
                // on anything but an object, for example the valid JSON body [1], and the catch
                // below does not take that.
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("id_token", out var t) && t.ValueKind == JsonValueKind.String)
                    idToken = t.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
            }
            if (idToken is null) return Refuse("The body is not {\"id_token\":\"...\"}.");
            var (caller, reason) = await validator.ValidateAsync(idToken, ctx.RequestAborted);
            if (caller is null) return Refuse(reason);
            var (token, expires) = sessions.Issue(caller);
            // expires_at is a point in time in Unix milliseconds, unlike expires_in at the
            // development token route, which is a duration in seconds.
            return Results.Json(new { token, uid = caller.Uid, email = caller.Email, expires_at = expires.ToUnixTimeMilliseconds() });
        }));
    }

    /// <summary>
    /// POST /auth/refresh with a session token as bearer: a fresh token for the same player while the old
    /// one is valid (not expired, not revoked). The game refreshes its session as it uses it.
    /// </summary>
    public static void MapRefresh(this WebApplication app, SessionTokens sessions)
    {
        app.MapPost("/auth/refresh", Answer(async ctx =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            var header = ctx.Request.Headers.Authorization.ToString();
            // "Bearer " is 7 characters, so "bearer abc" gives "abc". A missing header reads as an
            // empty string and gives an empty token, which is refused without calling
            // ValidateAsync.
            var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : "";
            if (token.Length == 0 || await sessions.ValidateAsync(token) is not { } valid) return Refuse("The session token is not valid.");
            // Nothing in this handler revokes the old token, so a client that lost the answer can
            // ask again while that token is valid.
            var (fresh, expires) = sessions.Issue(valid.Caller);
            return Results.Json(new { token = fresh, uid = valid.Caller.Uid, email = valid.Caller.Email, expires_at = expires.ToUnixTimeMilliseconds() });
        }));
    }

    /// <summary>
    /// The operator's calls, with the key of DATA/admin.key as bearer: POST /admin/revoke {"uid":"..."}
    /// signs that player out everywhere (every session issued until now; open connections close).
    /// </summary>
    public static void MapOperator(this WebApplication app, byte[] adminKey, SessionRevocations revocations)
    {
        app.MapPost("/admin/revoke", Answer(async ctx =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            var header = ctx.Request.Headers.Authorization.ToString();
            var given = Encoding.ASCII.GetBytes(header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : "");
            // Compares the header's text as ASCII bytes, without decoding it, in a time that does
            // not depend on where the bytes differ; different lengths compare as unequal. This
            // comes before the body is read, so a call without the key costs no parsing.
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, adminKey))
                return Results.Json(new { error = "invalid_token", error_description = "The operator key is not valid." }, statusCode: StatusCodes.Status401Unauthorized);
            string? uid = null;
            try
            {
                using var doc = JsonDocument.Parse(await ReadLimitedAsync(ctx.Request, 4096));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.String)
                    uid = u.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
            {
            }
            if (uid is null || !UserIds.IsUserId(uid))
                return Results.Json(new { error = "invalid_request", error_description = "The body is {\"uid\":\"<user id>\"}." }, statusCode: StatusCodes.Status400BadRequest);
            // Awaited before answering, so revoked = true is sent only once RevokeAsync has
            // completed; if it throws, the caller does not get that answer.
            await revocations.RevokeAsync(uid, ctx.RequestAborted);
            return Results.Json(new { uid, revoked = true });
        }));
    }

    // Each endpoint is a plain request delegate that runs its handler's result: a handler given as
    // any other delegate is bound by generating and compiling code for it when the route is mapped,
    // which a small server pays for at every start in time and memory for nothing.
    private static RequestDelegate Answer(Func<HttpContext, IResult> handler) => ctx => handler(ctx).ExecuteAsync(ctx);

    /// <summary>
    /// Async lambdas bind to this overload, synchronous ones to the one above. The inner await
    /// finishes the handler and the outer one writes its result, so headers set in the handler are
    /// in place before the response starts.
    /// </summary>
    private static RequestDelegate Answer(Func<HttpContext, Task<IResult>> handler) => async ctx => await (await handler(ctx)).ExecuteAsync(ctx);

    private static IResult Refuse(string description) =>
        Results.Json(new { error = "invalid_token", error_description = description }, statusCode: StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Returns the whole body, or throws InvalidDataException above the limit; the callers catch
    /// that and treat it like malformed JSON.
    /// </summary>
    private static async Task<byte[]> ReadLimitedAsync(HttpRequest request, int limit)
    {
        // A chunked request has no ContentLength, and null > limit is false, so such a body goes
        // on to the count in the loop.
        if (request.ContentLength > limit) throw new InvalidDataException();
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Checked before the write, so the buffer never exceeds the limit. With a limit of
            // 4096, a first read of 4096 bytes passes and one more byte throws.
            if (buffer.Length + n > limit) throw new InvalidDataException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static void MapDevIdentity(this WebApplication app, DevIdentityProvider dev)
    {
        var b = DevIdentityProvider.BasePath;
        // Discovery is called on each request, not at mapping, because ServerHost sets dev.Issuer
        // only after the server has started and its bound address is known.
        app.MapGet(b + "/.well-known/openid-configuration", Answer(_ => Results.Json(dev.Discovery())));
        app.MapGet(b + "/jwks", Answer(_ => Results.Json(dev.Jwks())));
        // A repeated parameter is joined with a comma, so state=a&state=b arrives as "a,b".
        app.MapGet(b + "/authorize", Answer(ctx => Authorize(ctx, dev, ctx.Request.Query.ToDictionary(p => p.Key, p => (string?)p.Value.ToString()), fromForm: false)));
        app.MapPost(b + "/authorize", Answer(async ctx =>
        {
            // Must come before the read: ReadFormAsync throws InvalidOperationException for
            // another content type, and ReadSmallFormAsync does not catch that.
            if (!ctx.Request.HasFormContentType) return Results.BadRequest();
            var (form, status) = await ReadSmallFormAsync(ctx);
            if (form is null) return Results.Content("<!doctype html><title>Sign-in refused</title><p>The form is too large.</p>", "text/html", Encoding.UTF8, status);
            return Authorize(ctx, dev, form.ToDictionary(p => p.Key, p => (string?)p.Value.ToString()), fromForm: true);
        }));
        app.MapPost(b + "/token", Answer(async ctx =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            if (!ctx.Request.HasFormContentType) return TokenError("invalid_request");
            var (form, status) = await ReadSmallFormAsync(ctx);
            if (form is null) return TokenError("invalid_request", status);
            // A missing grant_type reads as empty, and so gets the same answer as a wrong one.
            if (form["grant_type"] != "authorization_code") return TokenError("unsupported_grant_type");
            var (idToken, error) = dev.Redeem(form["code"], form["client_id"], form["redirect_uri"], form["code_verifier"]);
            if (idToken is null) return TokenError(error);
            // The access token is random and this handler keeps no copy of it; the id_token is
            // what a client can take to /auth/session.
            return Results.Json(new
            {
                access_token = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(KeyFiles.RandomBytes(32)),
                token_type = "Bearer",
                expires_in = 600,
                id_token = idToken,
                scope = "openid email",
            });
        }));
    }

    private static IResult TokenError(string error, int status = StatusCodes.Status400BadRequest) => Results.Json(new { error }, statusCode: status);

    // The provider's forms hold a few short fields: anything much larger is refused before it is read.
    private const int MaxFormBody = 16 * 1024;

    /// <summary>The form, or null with 413 (too large) or 400 (not a form).</summary>
    private static async Task<(IFormCollection? Form, int Status)> ReadSmallFormAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > MaxFormBody) return (null, StatusCodes.Status413PayloadTooLarge);
        // Makes the server count the bytes that really arrive, which covers a request with no
        // declared length. The limit can no longer be set once reading has begun, hence the
        // IsReadOnly test.
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxFormBody;
        // Must be set before the form is first read, or the default limits apply. Breaking one of
        // these limits also ends in 413: a form of 33 short fields does, though its body is small.
        ctx.Features.Set<Microsoft.AspNetCore.Http.Features.IFormFeature>(new Microsoft.AspNetCore.Http.Features.FormFeature(ctx.Request, new Microsoft.AspNetCore.Http.Features.FormOptions
        {
            ValueCountLimit = 32,
            KeyLengthLimit = 64,
            ValueLengthLimit = MaxFormBody,
            MultipartBodyLengthLimit = MaxFormBody,
            BufferBodyLengthLimit = MaxFormBody,
        }));
        try
        {
            return (await ctx.Request.ReadFormAsync(ctx.RequestAborted), StatusCodes.Status200OK);
        }
        catch (InvalidDataException)
        {
            return (null, StatusCodes.Status413PayloadTooLarge);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            // Keeps the status the server chose, such as 413 when the body passes
            // MaxRequestBodySize.
            return (null, e.StatusCode);
        }
    }

    /// <summary>
    /// Serves both the first GET and the posted form. The POST brings the request's parameters back
    /// from the browser, so they go through the same checks again.
    /// </summary>
    private static IResult Authorize(HttpContext ctx, DevIdentityProvider dev, Dictionary<string, string?> p, bool fromForm)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        // An empty value counts as absent, so "state=" is not sent back.
        string? Get(string k) => p.TryGetValue(k, out var v) && !string.IsNullOrEmpty(v) ? v : null;
        var clientId = Get("client_id");
        var redirect = Get("redirect_uri");
        var state = Get("state");
        var error = dev.CheckRequest(Get("response_type"), clientId, redirect, Get("code_challenge"), Get("code_challenge_method"));
        // Without a trusted redirect URI an error can only be shown, never sent back.
        if (clientId != dev.ClientId || !DevIdentityProvider.IsLoopbackRedirect(redirect))
            return Results.Content("<!doctype html><title>Sign-in refused</title><p>Unknown client or redirect URI.</p>", "text/html", Encoding.UTF8, StatusCodes.Status400BadRequest);
        if (error is not null) return Back(redirect!, state, ("error", error));
        // A POST takes the typed address. A GET with prompt=none takes login_hint, as no page may
        // be shown; any other GET gets null here, and login_hint only fills in the form.
        var email = fromForm ? Get("email") : Get("prompt") == "none" ? Get("login_hint") : null;
        if (email is null)
        {
            if (Get("prompt") == "none") return Back(redirect!, state, ("error", "login_required"));
            return Form(p, Get("login_hint"), null);
        }
        if (!DevIdentityProvider.IsEmail(email.Trim()))
        {
            // Not from the form means prompt=none with an unusable login_hint: the client gets an
            // error by redirect, since it asked for no page.
            if (!fromForm) return Back(redirect!, state, ("error", "login_required"));
            return Form(p, email, "That is not an e-mail address.");
        }
        var (code, retryAfter) = dev.IssueCode(clientId!, redirect!, Get("code_challenge")!, email, Get("nonce"), Get("login_hint"));
        // The wait is rounded up to whole seconds and is at least 1, so that a client does not
        // return too early: 2.1 seconds gives 3, and 0 gives 1.
        if (code is null)
        {
            // This client holds its share of unredeemed codes: it may ask again once one has expired.
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Content("<!doctype html><title>Sign-in busy</title><p>Too many sign-ins are waiting for this client; try again shortly.</p>",
                "text/html", Encoding.UTF8, StatusCodes.Status429TooManyRequests);
        }
        return Back(redirect!, state, ("code", code));
    }

    /// <summary>
    /// Callers must have checked redirect first. AddQueryString encodes the values and keeps an
    /// existing query: "cb?x=1" becomes "cb?x=1&amp;code=...". State goes back unchanged, so the
    /// client can match the answer to its request.
    /// </summary>
    private static IResult Back(string redirect, string? state, (string Key, string Value) result)
    {
        var query = new Dictionary<string, string?> { [result.Key] = result.Value };
        if (state is not null) query["state"] = state;
        return Results.Redirect(QueryHelpers.AddQueryString(redirect, query));
    }

    private static IResult Form(Dictionary<string, string?> p, string? email, string? message)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Verdanta development sign-in</title></head><body>");
        html.Append("<h1>Development sign-in</h1><p>Any e-mail address signs in. This provider is for development only.</p>");
        if (message is not null) html.Append("<p><strong>").Append(WebUtility.HtmlEncode(message)).Append("</strong></p>");
        html.Append("<form method=\"post\" action=\"").Append(DevIdentityProvider.BasePath).Append("/authorize\">");
        // These hidden fields carry the request over to the POST; a parameter that Authorize needs
        // after the form must be listed here. The values come from the request, so they are
        // encoded, quotes included, to stay inside their attribute.
        foreach (var k in new[] { "response_type", "client_id", "redirect_uri", "state", "code_challenge", "code_challenge_method", "nonce", "scope" })
        {
            if (p.TryGetValue(k, out var v) && v is not null)
                html.Append("<input type=\"hidden\" name=\"").Append(k).Append("\" value=\"").Append(WebUtility.HtmlEncode(v)).Append("\">");
        }
        // Shows the hint or the rejected address again, so that it can be corrected. The browser's
        // own e-mail check does not replace the one in Authorize.
        html.Append("<label>E-mail <input type=\"email\" name=\"email\" required autofocus value=\"")
            .Append(WebUtility.HtmlEncode(email ?? "")).Append("\"></label> <button type=\"submit\">Sign in</button></form></body></html>");
        return Results.Content(html.ToString(), "text/html", Encoding.UTF8);
    }
}
