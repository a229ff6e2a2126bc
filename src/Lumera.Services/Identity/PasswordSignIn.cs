using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Identity;

/// <summary>Checks an e-mail address and password under the hashing limit and the lock-out, for the identity service and the portal alike.</summary>
internal sealed class PasswordSignIn
{
    private readonly IdentityStore store;
    private readonly PasswordHasher hasher;
    private readonly PasswordHashingGate gate;
    private readonly TimeProvider clock;

    public PasswordSignIn(IdentityStore store, PasswordHasher hasher, PasswordHashingGate gate, TimeProvider clock)
    {
        this.store = store;
        this.hasher = hasher;
        this.gate = gate;
        this.clock = clock;
    }

    /// <summary>The account; a refusal throws <see cref="ApiException"/> with its status, text and, where it helps, when to try again.</summary>
    public IdentityUser Check(string? email, string? password)
    {
        if (email is null || password is null)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "An e-mail address and a password are required.");
        }
        // Checked as sign-up checks it, before anything is stored: no account can have another form.
        var address = EmailAddress.Normalize(email);
        if (!EmailAddress.IsValid(address))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The e-mail address is malformed.");
        }
        // A place first, so a sign-in turned away for want of one is not counted against the address.
        using var place = gate.Enter();
        if (!place.IsAcquired)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, PasswordHashingGate.BusyText, TimeSpan.FromSeconds(1));
        }
        if (store.BeginSignIn(address, IdentityEndpoints.MaxFailures, IdentityEndpoints.FailureWindow) is { } freeAgain)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many failed sign-ins for this e-mail address. Try again later.", freeAgain - clock.GetUtcNow());
        }
        var user = store.FindByEmail(address);
        if (!hasher.Verify(password, user?.PasswordHash) || user is null)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, IdentityEndpoints.WrongCredentials);
        }
        store.ClearFailures(address);
        return user;
    }
}
