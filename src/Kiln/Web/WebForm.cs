using System.Text;

namespace Kiln;

/// <summary>
/// Fields of a form POST. Text fields alone are sent URL-encoded
/// ("application/x-www-form-urlencoded"); with a binary field the form is sent as multipart.
/// </summary>
public sealed class WebForm
{
    readonly List<(string Name, byte[] Data, string? FileName, string? MimeType, bool Binary)> fields = [];
    readonly string boundary = "kiln-" + Guid.NewGuid().ToString("N");

    public void AddField(string name, string value) => fields.Add((name, Encoding.UTF8.GetBytes(value ?? ""), null, null, false));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        fields.Add((fieldName, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream", true));

    bool IsMultipart => fields.Exists(f => f.Binary);

    /// <summary>The Content-Type header the body needs.</summary>
    public string ContentType => IsMultipart ? $"multipart/form-data; boundary={boundary}" : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] Data
    {
        get
        {
            if (!IsMultipart)
                return Encoding.ASCII.GetBytes(string.Join("&", fields.Select(f =>
                    Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(Encoding.UTF8.GetString(f.Data)))));
            using var body = new MemoryStream();
            void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
            foreach (var f in fields)
            {
                Write($"--{boundary}\r\n");
                string name = Quoted(f.Name);
                if (f.Binary)
                    Write($"Content-Disposition: form-data; name=\"{name}\"; filename=\"{Quoted(f.FileName!)}\"\r\nContent-Type: {f.MimeType}\r\n\r\n");
                else
                    Write($"Content-Disposition: form-data; name=\"{name}\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
                body.Write(f.Data);
                Write("\r\n");
            }
            Write($"--{boundary}--\r\n");
            return body.ToArray();
        }
    }

    // A field name is the caller's text inside a header: quotes and line breaks would end it early.
    static string Quoted(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");
}
