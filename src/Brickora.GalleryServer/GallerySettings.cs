namespace Brickora.GalleryServer;

/// <summary>The service's settings (configuration section "Gallery", plus the sections named on each member).</summary>
public sealed class GallerySettings
{
    /// <summary>The data folder: the SQLite database, the key ring of the tokens, the outbox. <c>--data-dir</c>.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>The address the mails link to (for example https://gallery.example.org); default: the address the service listens on.</summary>
    public string? PublicUrl { get; set; }
    /// <summary>User ids or confirmed e-mail addresses that may delete every entry and object.</summary>
    public List<string> Moderators { get; set; } = [];
}

/// <summary>Section "Smtp". Without a host, mails are written to the outbox folder.</summary>
public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    /// <summary>Auto (STARTTLS when offered), None, StartTls or SslOnConnect.</summary>
    public string Security { get; set; } = "Auto";
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Brickora Gallery <gallery@localhost>";
}

/// <summary>What an app that hosts the service in its own process chooses.</summary>
public sealed class GalleryOptions
{
    /// <summary>A PostgreSQL connection string; without one the gallery lives in SQLite in the data folder.</summary>
    public string? PostgreSqlConnectionString { get; set; }
    public SmtpSettings? Smtp { get; set; }
    public IList<string> Moderators { get; set; } = [];
    /// <summary>Sign-ins, account creations and mail requests per client address and minute.</summary>
    public int SignInPerMinute { get; set; } = 20;
    public string? PublicUrl { get; set; }
    /// <summary>Where the service's log goes; by default nowhere.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }
}
