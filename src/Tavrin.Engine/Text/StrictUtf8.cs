using System.Text;

namespace Tavrin.Engine.Text;

/// <summary>UTF-8 that turns down malformed bytes instead of mending them, for text read from the player's files.</summary>
internal static class StrictUtf8
{
    public static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Throws (a <see cref="DecoderFallbackException"/>) when <paramref name="bytes"/> are not well-formed UTF-8.</summary>
    public static void Check(ReadOnlySpan<byte> bytes) => Encoding.GetCharCount(bytes);
}
