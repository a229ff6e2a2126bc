/// <summary>The signed-in user of the identity service.</summary>
public sealed record IdentityUser(string UserId, string Email);
