using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zel.Engine;

/// <summary>
/// Fields of a POST: text fields, and optionally files (which make it a multipart form). A multipart form is written
/// as browsers write one (RFC 7578): an unquoted boundary, each part's name and file name in quotes (a quote, CR or LF
/// in them percent-encoded), the file name as it is in UTF-8 and never a second "filename*" form, which the RFC
/// forbids; text parts carry no content type of their own.
/// </summary>
public sealed class WebForm
{
    private const string BoundaryLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    internal readonly List<(string Name, string Value)> Fields = new();
    internal readonly List<(string Name, byte[] Data, string FileName, string MimeType)> Files = new();

    /// <summary>
    /// A null value becomes an empty one, and a repeated name stays a separate field.
    /// </summary>
    public WebForm AddField(string name, string value) { Fields.Add((name, value ?? "")); return this; }

    public WebForm AddFile(string fieldName, byte[] data, string fileName, string mimeType = "application/octet-stream")
    {
        // Keeps the caller's array without copying it.
        Files.Add((fieldName, data ?? throw new ArgumentNullException(nameof(data)), fileName, mimeType));
        return this;
    }

    internal HttpContent ToContent()
    {
        if (Files.Count == 0)
            return new FormUrlEncodedContent(Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var boundary = "----ZelFormBoundary" + RandomNumberGenerator.GetString(BoundaryLetters, 16);
        using var body = new MemoryStream();
        foreach (var (name, value) in Fields)
        {
            WritePartHead(body, boundary, $"form-data; name=\"{Escape(name)}\"", null);
            WriteUtf8(body, value);
            WriteUtf8(body, "\r\n");
        }
        foreach (var (name, data, fileName, mime) in Files)
        {
            WritePartHead(body, boundary, $"form-data; name=\"{Escape(name)}\"; filename=\"{Escape(fileName)}\"", mime);
            body.Write(data);
            WriteUtf8(body, "\r\n");
        }
        WriteUtf8(body, "--" + boundary + "--\r\n");
        var content = new ByteArrayContent(body.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        return content;
    }

    private static void WritePartHead(Stream body, string boundary, string disposition, string? mime)
    {
        WriteUtf8(body, "--" + boundary + "\r\nContent-Disposition: " + disposition + "\r\n");
        if (mime != null) WriteUtf8(body, "Content-Type: " + mime + "\r\n");
        WriteUtf8(body, "\r\n");
    }

    // What browsers do with the characters that would end the quoted value or the header line.
    private static string Escape(string value) => value.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private static void WriteUtf8(Stream body, string text) => body.Write(Encoding.UTF8.GetBytes(text));
}
