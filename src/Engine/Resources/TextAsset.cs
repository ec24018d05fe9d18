using System.Text;

namespace Slingtruck.Engine;

/// <summary>A file loaded as text and bytes ("Core/config" for Core/config.json, "Core/compressed_config.bytes" as named).</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(byte[] bytes) { this.bytes = bytes ?? []; }
    public TextAsset(string text) { this.text = text ?? ""; bytes = Encoding.UTF8.GetBytes(this.text); }

    /// <summary>The raw file contents (shared; do not modify).</summary>
    public byte[] Bytes => bytes;

    /// <summary>The contents decoded as UTF-8 (a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    public long DataSize => bytes.LongLength;

    public override string ToString() => Text;

    static string DecodeUtf8(byte[] b)
    {
        ReadOnlySpan<byte> s = b;
        if (s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }
}
