using System.Threading.Channels;
using Brickora.GalleryServer.Data;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using MimeKit;

namespace Brickora.GalleryServer.Mail;

/// <summary>
/// The verification and reset mails. They are queued and delivered in the background, so a request answers at the
/// same speed whether or not a mail goes out.
/// </summary>
public sealed class GalleryMailer(MailQueue queue, PublicAddress address) : IEmailSender<GalleryUser>
{
    public Task SendConfirmationLinkAsync(GalleryUser user, string email, string confirmationLink)
    {
        // The identity endpoints build the link (HTML-encoded) from the request's Host header; the mail links to
        // our own page at our own address instead, with the same user id and code.
        var query = new Uri(System.Net.WebUtility.HtmlDecode(confirmationLink)).Query;
        var link = address.Link("/account/confirm-email" + query);
        queue.Enqueue(email, "Confirm your Brickora gallery account",
            $"Open this link to confirm the e-mail address of your Brickora gallery account:\n\n{link}\n\nIf you did not create an account, ignore this mail.");
        return Task.CompletedTask;
    }

    public Task SendPasswordResetLinkAsync(GalleryUser user, string email, string resetLink)
    {
        queue.Enqueue(email, "Reset your Brickora gallery password", $"Open this link to choose a new password:\n\n{resetLink}\n");
        return Task.CompletedTask;
    }

    public Task SendPasswordResetCodeAsync(GalleryUser user, string email, string resetCode)
    {
        var link = address.Link("/account/reset-password?email=" + Uri.EscapeDataString(email) + "&code=" + Uri.EscapeDataString(resetCode));
        queue.Enqueue(email, "Reset your Brickora gallery password",
            $"Open this link to choose a new password for your Brickora gallery account:\n\n{link}\n\n" +
            $"Or send this reset code to /auth/resetPassword:\n{resetCode}\n\nIf you did not ask for it, ignore this mail.");
        return Task.CompletedTask;
    }
}

/// <summary>The base address mails link to: the configured public address, else the first address the service listens on.</summary>
public sealed class PublicAddress(IOptions<GallerySettings> settings, IServer server)
{
    public string Link(string pathAndQuery)
    {
        var baseUrl = settings.Value.PublicUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            baseUrl = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://localhost";
            baseUrl = baseUrl.Replace("://0.0.0.0", "://localhost").Replace("://[::]", "://localhost").Replace("://+", "://localhost").Replace("://*", "://localhost");
        }
        return baseUrl.TrimEnd('/') + pathAndQuery;
    }
}

public sealed class MailQueue(IOptions<SmtpSettings> smtp)
{
    readonly Channel<MimeMessage> channel = Channel.CreateUnbounded<MimeMessage>(new UnboundedChannelOptions { SingleReader = true });

    public ChannelReader<MimeMessage> Reader => channel.Reader;

    public void Enqueue(string to, string subject, string text)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(smtp.Value.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        channel.Writer.TryWrite(message);
    }
}

/// <summary>Tells the hosting app that a mail was written to the outbox (it has no other way to reach the user).</summary>
public sealed class OutboxEvents
{
    public event Action<string>? MailWritten;
    internal void Raise(string path) => MailWritten?.Invoke(path);
}

/// <summary>Delivers queued mails: through SMTP when a host is configured, else as .eml files in the outbox folder.</summary>
public sealed class MailDelivery(MailQueue queue, IOptions<SmtpSettings> smtp, IOptions<GallerySettings> settings, OutboxEvents events, ILogger<MailDelivery> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in queue.Reader.ReadAllAsync(stoppingToken)) await DeliverAsync(message, stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    async Task DeliverAsync(MimeMessage message, CancellationToken stoppingToken)
    {
        {
            try
            {
                if (string.IsNullOrWhiteSpace(smtp.Value.Host)) await WriteToOutboxAsync(message, stoppingToken);
                else await SendAsync(message, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("Mail to {To} ({Subject}) could not be delivered: {Error}", message.To, message.Subject, e.Message);
            }
        }
    }

    async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var s = smtp.Value;
        var security = s.Security.ToLowerInvariant() switch
        {
            "none" => SecureSocketOptions.None,
            "starttls" => SecureSocketOptions.StartTls,
            "sslonconnect" => SecureSocketOptions.SslOnConnect,
            _ => SecureSocketOptions.Auto,
        };
        using var client = new SmtpClient();
        await client.ConnectAsync(s.Host!, s.Port, security, ct);
        if (!string.IsNullOrEmpty(s.User)) await client.AuthenticateAsync(s.User, s.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
        log.LogInformation("Mail to {To} ({Subject}) sent through {Host}", message.To, message.Subject, s.Host);
    }

    async Task WriteToOutboxAsync(MimeMessage message, CancellationToken ct)
    {
        var dir = Path.Combine(settings.Value.DataDir, "outbox");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid().ToString("N")[..8]}.eml");
        var temp = path + ".tmp";
        await message.WriteToAsync(temp, ct);
        File.Move(temp, path);
        log.LogInformation("Mail to {To} ({Subject}) written to {Path}", message.To, message.Subject, path);
        events.Raise(path);
    }
}
