using System.Text;

namespace Longshot.Desktop.Ui;

/// <summary>A text's zero-terminated UTF-8 bytes, rebuilt only when the text changes, so drawing allocates nothing.</summary>
internal sealed class Utf8Text
{
    private byte[] bytes = new byte[32];
    private int version = -1;

    public byte[] Bytes => bytes;

    public void Update(string text, int textVersion)
    {
        if (textVersion == version) return;
        version = textVersion;
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (bytes.Length < needed) bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        bytes[n] = 0;
    }
}
