namespace Lumera.Services.NearMe;

/// <summary>A layer as read from the database: its bytes (null for a cell without data of the kind), and whether they are Brotli-compressed JSON.</summary>
internal readonly record struct StoredLayer(byte[]? Body, bool IsBrotli);
