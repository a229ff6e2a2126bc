namespace Lumera.Services.NearMe;

/// <summary>The bytes to send for a layer, and whether they are Brotli-compressed JSON.</summary>
internal readonly record struct NearMeAnswer(byte[] Bytes, bool IsBrotli);
