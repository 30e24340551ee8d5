/*
 * Gathers text fields and files in the order added and builds a POST body from them;
 * WebRequest.Post hands over ToContent itself, which runs on a worker after Send.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Zel.Engine;

/// <summary>Fields of a POST: text fields, and optionally files (which make it a multipart form).</summary>
public sealed class WebForm
{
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
        // Fields a=1 and b="x y" give a=1&b=x+y.
        if (Files.Count == 0)
            return new FormUrlEncodedContent(Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var multi = new MultipartFormDataContent();
        foreach (var (name, value) in Fields) multi.Add(new StringContent(value, Encoding.UTF8), name);
        foreach (var (name, data, fileName, mime) in Files)
        {
            // ByteArrayContent sets no content type of its own, so the file's is added here.
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mime);
            multi.Add(part, name, fileName);
        }
        return multi;
    }
}
