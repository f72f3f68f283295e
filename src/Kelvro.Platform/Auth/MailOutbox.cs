using System.Globalization;
using System.Text;

namespace Kelvro.Platform.Auth;

/// <summary>Where the account service's mails go: one .eml file each (RFC 5322, UTF-8) in a folder, newest last by name.</summary>
public sealed class MailOutbox
{
    private int _sequence;

    public MailOutbox(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Writes the mail and answers its file.</summary>
    public string Write(string to, string subject, string body, DateTime utcNow)
    {
        Directory.CreateDirectory(Folder);
        int n = Interlocked.Increment(ref _sequence);
        var name = $"{utcNow:yyyyMMdd'T'HHmmss'Z'}-{n:D4}-{Guid.NewGuid():N}.eml";
        var text = new StringBuilder()
            .Append("From: Kelvro <no-reply@kelvro.local>\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: =?utf-8?B?").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(subject))).Append("?=\r\n")
            .Append("Date: ").Append(utcNow.ToString("ddd, dd MMM yyyy HH:mm:ss '+0000'", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body.Replace("\r\n", "\n").Replace("\n", "\r\n"))
            .Append("\r\n")
            .ToString();
        var path = Path.Combine(Folder, name);
        PrivateFile.WriteAllText(path, text);
        return path;
    }

    /// <summary>The mails written so far, oldest first.</summary>
    public IReadOnlyList<string> Files() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.eml").Order(StringComparer.Ordinal).ToArray() : [];
}
