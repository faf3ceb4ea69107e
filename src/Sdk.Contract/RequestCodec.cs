using System.Text;

namespace Vorlane;

/// <summary>The pipeline's payload work without the transport: signing and enciphering a request, deciphering and decoding an answer.</summary>
public static class RequestCodec
{
    /// <summary>A POST: the signature over the plain JSON and the body, the UTF-8 bytes of its cipher text.</summary>
    public static (string Sign, byte[] Body) EncodePost(string json, IRequest cipher) =>
        (StringCategory.MD5(json) ?? "", Encoding.UTF8.GetBytes(cipher.Encrypt(json) ?? ""));

    /// <summary>A GET: the signature over the plain parameter text and the URL-safe cipher text for "?cdata="; throws for empty parameters.</summary>
    public static (string Sign, string Query) EncodeGet(string parameters, IRequest cipher) =>
        (StringCategory.MD5(parameters) ?? "", StringCategory.URLSafe(cipher.Encrypt(parameters) ?? throw new ArgumentException("a GET needs at least one parameter")));

    /// <summary>Deciphers an answer and reads it as R; null for an empty answer or the JSON text "null"; throws <see cref="System.Text.Json.JsonException"/> for anything else that is not R.</summary>
    public static R? Decode<R>(string body, IRequest cipher) where R : BaseResponseBean => Read<R>(cipher.Decrypt(body) ?? "");

    /// <summary>Reads deciphered answer text as R; see <see cref="Decode{R}"/>.</summary>
    public static R? Read<R>(string text) where R : BaseResponseBean => text.Length == 0 ? null : SdkJson.FromJson<R>(text);
}
