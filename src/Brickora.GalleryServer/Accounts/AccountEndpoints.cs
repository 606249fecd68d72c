/*
 * Adds the gallery's account routes: the stock Identity API under /auth with an anonymous sign-in
 * and a caller lookup beside it, and HTML pages for confirming an address and resetting a
 * password. The JSON routes answer with tokens or account data, while the pages all go through
 * Page, which sets status and headers in one place. A reset takes two requests: the GET form
 * carries the e-mail address and code along in hidden fields, and the POST decodes the code and
 * spends it. No state is kept here between requests; accounts and token checks belong to
 * UserManager.
 */
using System.Net;
using System.Text;
using Brickora.GalleryServer.Data;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;

namespace Brickora.GalleryServer.Accounts;

/// <summary>Anonymous sign-in, "who am I", and the two small pages the mails link to.</summary>
public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/auth");
        auth.MapIdentityApi<GalleryUser>();
        auth.MapPost("/anonymous", SignInAnonymously);
        auth.MapGet("/me", Me).RequireAuthorization(GalleryHost.BearerPolicy);

        app.MapGet("/account/confirm-email", ConfirmEmailPage);
        app.MapGet("/account/reset-password", ResetPasswordForm);
        app.MapPost("/account/reset-password", ResetPassword);
    }

    /// <summary>A new anonymous account, signed in at once: the same token answer as /auth/login.</summary>
    static async Task<IResult> SignInAnonymously(UserManager<GalleryUser> users, SignInManager<GalleryUser> signIn)
    {
        // The "N" format gives 32 hex digits without hyphens, so each account gets a fresh
        // 42-character user name.
        var user = new GalleryUser { UserName = "anonymous-" + Guid.NewGuid().ToString("N"), IsAnonymous = true };
        // Created without a password, so the tokens issued below are the way into this account.
        var created = await users.CreateAsync(user);
        if (!created.Succeeded) return Results.Problem("The anonymous account could not be made.", statusCode: 500);
        // Must be set before SignInAsync: the bearer scheme's handler writes the token JSON to the
        // response, where the default scheme would set a cookie.
        signIn.AuthenticationScheme = IdentityConstants.BearerScheme;
        await signIn.SignInAsync(user, isPersistent: false);
        // The sign-in has already written the body, so nothing may be added to it.
        return Results.Empty;
    }

    static async Task<IResult> Me(HttpContext http, UserManager<GalleryUser> users)
    {
        // Loads the account from the store by the id in the token, so a token that outlives its
        // account gets 401.
        var user = await users.GetUserAsync(http.User);
        if (user is null) return Results.Unauthorized();
        return Results.Ok(new { uid = user.Id, email = user.Email ?? "", isEmailConfirmed = user.EmailConfirmed, isAnonymous = user.IsAnonymous });
    }

    /// <summary>
    /// The parameters are nullable so that a link with parts missing reaches the page below instead
    /// of failing in binding.
    /// </summary>
    static async Task<IResult> ConfirmEmailPage(UserManager<GalleryUser> users, string? userId, string? code, string? changedEmail)
    {
        var user = userId is null ? null : await users.FindByIdAsync(userId);
        var token = Decode(code);
        if (user is null || token is null) return Page("Not confirmed", "<p>This link is not valid.</p>", 400);
        IdentityResult result;
        if (string.IsNullOrEmpty(changedEmail)) result = await users.ConfirmEmailAsync(user, token);
        else
        {
            result = await users.ChangeEmailAsync(user, changedEmail, token);
            // The Identity login looks accounts up by user name and is given the e-mail address,
            // so the name must follow the address or sign-in with the new one would fail.
            if (result.Succeeded) result = await users.SetUserNameAsync(user, changedEmail);
        }
        return result.Succeeded
            ? Page("Address confirmed", "<p>Your e-mail address is confirmed. You can sign in to the gallery now.</p>")
            : Page("Not confirmed", "<p>This link is not valid any more. Ask for a new mail from the app.</p>", 400);
    }

    static IResult ResetPasswordForm(IOptions<IdentityOptions> identity, string? email, string? code)
    {
        // Checks only that both values are present; the code itself is first tested when the form
        // is posted.
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(code)) return Page("Reset password", "<p>This link is not valid.</p>", 400);
        return Page("Choose a new password", Form(identity.Value.Password, email, code, ""));
    }

    /// <summary>What a password needs, in words, from the configured rules.</summary>
    static string Rules(PasswordOptions p)
    {
        var needs = new List<string>();
        if (p.RequireDigit) needs.Add("a digit");
        if (p.RequireLowercase) needs.Add("a lower-case letter");
        if (p.RequireUppercase) needs.Add("an upper-case letter");
        if (p.RequireNonAlphanumeric) needs.Add("a symbol");
        var text = $"At least {p.RequiredLength} characters";
        // Commas between all but the last, then "and": length 8 with digit, lower and upper case
        // gives "At least 8 characters, with a digit, a lower-case letter and an upper-case
        // letter."
        if (needs.Count > 0) text += ", with " + (needs.Count == 1 ? needs[0] : string.Join(", ", needs[..^1]) + " and " + needs[^1]);
        return text + ".";
    }

    /// <summary>
    /// The address, code and message come from the request or from Identity, so each is encoded
    /// before it enters the markup.
    /// </summary>
    static string Form(PasswordOptions rules, string email, string code, string message) =>
        (message == "" ? "" : $"<p class=\"error\">{Html(message)}</p>") +
        $"""
        <form method="post" action="/account/reset-password">
        <p>Account: {Html(email)}</p>
        <input type="hidden" name="email" value="{Html(email)}">
        <input type="hidden" name="code" value="{Html(code)}">
        <p><label>New password<br><input type="password" name="newPassword" autocomplete="new-password" required></label></p>
        <p><label>Confirm password<br><input type="password" name="confirmPassword" autocomplete="new-password" required></label></p>
        <p class="hint">{Html(Rules(rules))}</p>
        <p><button type="submit">Set password</button></p>
        </form>
        """;

    static async Task<IResult> ResetPassword(HttpContext http, UserManager<GalleryUser> users, IOptions<IdentityOptions> identity)
    {
        var rules = identity.Value.Password;
        // ReadFormAsync throws on a body that is not a form, so that case is answered with 415
        // first.
        if (!http.Request.HasFormContentType) return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // A missing field reads as "", never null, hence the comparisons with "" below.
        string email = form["email"].ToString(), code = form["code"].ToString();
        string password = form["newPassword"].ToString(), confirm = form["confirmPassword"].ToString();
        if (email == "" || code == "") return Page("Reset password", "<p>This link is not valid.</p>", 400);
        // Email and code go back into the form so the user can retry; the typed passwords do not.
        if (password != confirm) return Page("Choose a new password", Form(rules, email, code, "The two passwords do not match."), 400);
        var user = await users.FindByEmailAsync(email);
        var token = Decode(code);
        if (user is null || token is null) return Page("Reset password", "<p>This link is not valid any more.</p>", 400);
        var result = await users.ResetPasswordAsync(user, token, password);
        if (result.Succeeded) return Page("Password changed", "<p>Your password is changed. Sign in to the gallery with it.</p>");
        // Another password cannot help a bad token, so no form is offered; other errors, such as a
        // broken password rule, show it again.
        if (result.Errors.Any(e => e.Code == "InvalidToken")) return Page("Reset password", "<p>This link is not valid any more. Ask for a new mail from the app.</p>", 400);
        return Page("Choose a new password", Form(rules, email, code, string.Join(" ", result.Errors.Select(e => e.Description))), 400);
    }

    /// <summary>
    /// Undoes the Base64Url encoding the Identity API puts on mailed tokens; null means missing or
    /// malformed, which callers answer with a 400 page.
    /// </summary>
    static string? Decode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        try { return Encoding.UTF8.GetString(WebEncoders.Base64UrlDecode(code)); }
        catch (FormatException) { return null; }
    }

    static string Html(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The title is encoded on output but bodyHtml is written as it stands, so callers must encode
    /// any outside value in it.
    /// </summary>
    static IResult Page(string title, string bodyHtml, int status = 200) => new PageResult(title, bodyHtml, status);

    sealed class PageResult(string title, string bodyHtml, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            var h = http.Response.Headers;
            // Everything is blocked except what the pages use: the inline style block and the
            // form's post to this same host.
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            h.XContentTypeOptions = "nosniff";
            // The page's own URL can hold the code, so it is not passed on as a referrer, and
            // no-store keeps the page out of caches.
            h["Referrer-Policy"] = "no-referrer";
            h.CacheControl = "no-store";
            return http.Response.WriteAsync($"""
                <!DOCTYPE html>
                <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
                <title>{Html(title)} - Brickora gallery</title>
                <style>body{"{"}font-family:sans-serif;max-width:32em;margin:3em auto;padding:0 1em{"}"} .error{"{"}color:#b00{"}"} .hint{"{"}color:#555{"}"}</style>
                </head><body><h1>{Html(title)}</h1>
                {bodyHtml}
                </body></html>
                """, http.RequestAborted);
        }
    }
}
