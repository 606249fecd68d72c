/*
 * Follows account mails from the service to their reader and back through the links inside them.
 * MailCatcher runs an SMTP server in the test process and queues each received message, so a test
 * triggers a mail over HTTP and then awaits it with NextAsync. The first test walks one account
 * through registration, confirmation, password reset and a new login, and finally searches the log
 * for the secrets used on the way. The second test starts the service without SMTP settings and
 * takes the mail from the file whose path the MailWritten event reports.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using MimeKit;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Brickora.GalleryServer.Tests;

/// <summary>A real SMTP listener on a loopback port that keeps what it receives.</summary>
public sealed class MailCatcher : IDisposable
{
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Unbounded, so TryWrite in Store does not fail for lack of room, and a mail that arrives
    /// before NextAsync is called waits here.
    /// </summary>
    readonly Channel<MimeMessage> received = Channel.CreateUnbounded<MimeMessage>();
    public int Port { get; }

    public MailCatcher()
    {
        // Port 0: the system picks a free port as the listener binds it (a port probed first could be taken meanwhile).
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)))
            .Build();
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listeners = new SmtpServer.Net.EndpointListenerFactory();
        // Subscribed before StartAsync, because the port the system picked is known only from this
        // event.
        listeners.EndpointStarted += (_, e) => bound.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(received.Writer));
        services.Add(listeners);
        // This task lasts as long as the listener, so it is not awaited. It takes part in the wait
        // below so that a failed start ends the wait early and supplies its exception.
        var running = new SmtpServer.SmtpServer(options, services).StartAsync(stop.Token);
        // Listening before the first mail goes out.
        if (Task.WhenAny(bound.Task, running, Task.Delay(TimeSpan.FromSeconds(20))).Result != bound.Task)
            throw new InvalidOperationException("the SMTP listener did not start", running.Exception);
        Port = bound.Task.Result;
    }

    /// <summary>
    /// Takes the oldest mail not yet read, so calls must follow the order in which mails are sent.
    /// If none comes within 20 seconds the read is cancelled and throws, which fails the test
    /// instead of hanging it.
    /// </summary>
    public async Task<MimeMessage> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await received.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>
    /// Cancelling the token given to StartAsync is what ends the listener.
    /// </summary>
    public void Dispose() => stop.Cancel();

    sealed class Store(ChannelWriter<MimeMessage> writer) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            // The buffer may consist of several segments, so it is copied into one array to be
            // read as a stream.
            using var stream = new MemoryStream(buffer.ToArray());
            writer.TryWrite(await MimeMessage.LoadAsync(stream, cancellationToken));
            return SmtpResponse.Ok;
        }
    }
}

public class MailTests
{
    /// <summary>
    /// Returns the first http or https link up to the next white space, or an empty string when the
    /// mail has no text body or no link.
    /// </summary>
    static string LinkIn(MimeMessage mail) => Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value;

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Verification_and_reset_mails_arrive_by_SMTP_and_their_links_work(string backend)
    {
        using var smtp = new MailCatcher();
        await using var gallery = await TestGallery.StartAsync(backend, o => o.Smtp = new SmtpSettings { Host = "127.0.0.1", Port = smtp.Port, Security = "None" });
        const string email = "ann@example.org", password = "First-Pass1", newPassword = "Second-Pass2";
        var http = gallery.Http;

        (await http.PostAsJsonAsync("auth/register", new { email, password })).EnsureSuccessStatusCode();
        var verification = await smtp.NextAsync();
        Assert.Equal(email, verification.To.Mailboxes.Single().Address);
        var login = await http.PostAsJsonAsync("auth/login", new { email, password });
        var user = await gallery.UserFromTokensAsync(login);
        // Login already works before the address is confirmed; only this flag differs, and it must
        // turn true once the link is opened.
        Assert.False((bool)(await (await user.SendAsync(HttpMethod.Get, "auth/me")).Content.ReadFromJsonAsync<JsonObject>())!["isEmailConfirmed"]!);

        var confirmLink = LinkIn(verification);
        Assert.StartsWith(gallery.Service.Address.ToString(), confirmLink);
        var confirmPage = await http.GetAsync(confirmLink);
        Assert.Equal(HttpStatusCode.OK, confirmPage.StatusCode);
        Assert.Contains("confirmed", await confirmPage.Content.ReadAsStringAsync());
        var me = await (await user.SendAsync(HttpMethod.Get, "auth/me")).Content.ReadFromJsonAsync<JsonObject>();
        Assert.True((bool)me!["isEmailConfirmed"]!);
        Assert.Equal(email, (string)me["email"]!);
        Assert.False((bool)me["isAnonymous"]!);

        // The same answer for an address with and without an account.
        var known = await http.PostAsJsonAsync("auth/forgotPassword", new { email });
        var unknown = await http.PostAsJsonAsync("auth/forgotPassword", new { email = "nobody@example.org" });
        Assert.Equal(known.StatusCode, unknown.StatusCode);
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
        // The queue is in order and the verification mail was already taken, so the next mail must
        // be the reset for the known address.
        var reset = await smtp.NextAsync();
        Assert.Equal(email, reset.To.Mailboxes.Single().Address);

        var resetLink = LinkIn(reset);
        var form = await http.GetStringAsync(resetLink);
        // Reads a hidden field from the reset page. The pattern needs the value attribute right
        // after the name, and the text is HTML-decoded because a browser would post the decoded
        // value.
        string Hidden(string name) => WebUtility.HtmlDecode(Regex.Match(form, $"name=\"{name}\" value=\"([^\"]*)\"").Groups[1].Value);
        var fields = new Dictionary<string, string>
        {
            ["email"] = Hidden("email"), ["code"] = Hidden("code"), ["newPassword"] = newPassword, ["confirmPassword"] = newPassword,
        };
        // Sends a copy of the fields in which only the confirmation differs. The same code is
        // posted again just below and must succeed, so a refused form must not use it up.
        var mismatch = await http.PostAsync("account/reset-password", new FormUrlEncodedContent(new Dictionary<string, string>(fields) { ["confirmPassword"] = "other" }));
        Assert.Contains("do not match", await mismatch.Content.ReadAsStringAsync());
        var changed = await http.PostAsync("account/reset-password", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Contains("Your password is changed", await changed.Content.ReadAsStringAsync());

        // The old password must stop working at once, while the new one gives tokens that can be
        // refreshed.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("auth/login", new { email, password })).StatusCode);
        var again = await http.PostAsJsonAsync("auth/login", new { email, password = newPassword });
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var tokens = await again.Content.ReadFromJsonAsync<JsonObject>();
        var refreshed = await http.PostAsJsonAsync("auth/refresh", new { refreshToken = (string)tokens!["refreshToken"]! });
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        // A used reset link does not work twice.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("account/reset-password", new FormUrlEncodedContent(fields))).StatusCode);

        // Nothing secret reaches the log.
        var code = fields["code"];
        // Both passwords, the reset code, the tokens from the two logins and the code as it stands
        // in the confirmation link.
        var secrets = new[] { password, newPassword, code, user.AccessToken, user.RefreshToken, (string)tokens["accessToken"]!, Regex.Match(confirmLink, "code=([^&]+)").Groups[1].Value };
        var log = string.Join("\n", gallery.Log.Lines);
        // Shows that the log did capture the mail being sent; with an empty log the checks below
        // would pass without proving anything.
        Assert.Contains("sent through", log);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task Without_SMTP_each_mail_is_an_eml_file_in_the_outbox_and_its_path_is_logged()
    {
        await using var gallery = await TestGallery.StartAsync("sqlite");
        var written = new TaskCompletionSource<string>();
        // Attached before the registration is posted, so the event cannot fire unheard.
        // TrySetResult keeps the first path and ignores later ones.
        gallery.Service.MailWritten += path => written.TrySetResult(path);
        (await gallery.Http.PostAsJsonAsync("auth/register", new { email = "bob@example.org", password = "Bob-Pass1" })).EnsureSuccessStatusCode();
        var path = await written.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Path.Combine(gallery.DataDir, "outbox"), Path.GetDirectoryName(path));
        Assert.EndsWith(".eml", path);
        var mail = await MimeMessage.LoadAsync(path);
        Assert.Equal("bob@example.org", mail.To.Mailboxes.Single().Address);
        var page = await gallery.Http.GetAsync(Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The path must also be in the log, where someone running the service without SMTP can
        // find the mail.
        Assert.Contains(gallery.Log.Lines, l => l.Contains(path));
    }
}
