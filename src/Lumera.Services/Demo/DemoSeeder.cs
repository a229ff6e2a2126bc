using System.Globalization;
using System.Security.Cryptography;
using Lumera.Services.Account;
using Lumera.Services.Identity;
using Lumera.Services.NearMe;

namespace Lumera.Services.Demo;

/// <summary>Seeds the demo account with its projects and datasets; seeding again changes nothing.</summary>
internal sealed class DemoSeeder
{
    private readonly ServiceSettings settings;
    private readonly IdentityStore identity;
    private readonly AccountStore accounts;
    private readonly PasswordHasher hasher;
    private readonly DemoSeedStamp stamp;

    public DemoSeeder(ServiceSettings settings, IdentityStore identity, AccountStore accounts, PasswordHasher hasher, DemoSeedStamp stamp)
    {
        this.settings = settings;
        this.identity = identity;
        this.accounts = accounts;
        this.hasher = hasher;
        this.stamp = stamp;
    }

    public void Seed()
    {
        var email = EmailAddress.Normalize(settings.DemoEmail);
        var user = identity.FindByEmail(email);
        // An earlier start with the same settings and the same build left the whole seed in place:
        // nothing to derive (the password hash is slow on purpose) and nothing to build again.
        if (user is not null && stamp.Matches(seedParts(email, user.PasswordHash)))
        {
            return;
        }
        string passwordHash;
        if (user is null)
        {
            // Another instance over the same database may have made it since the look-up: that account is the demo account.
            user = identity.CreateUser(email, hasher.Hash(settings.DemoPassword)) ?? identity.FindByEmail(email)
                ?? throw new ServiceStartException($"The demo account {email} could neither be created nor found.");
            passwordHash = user.PasswordHash;
        }
        else if (hasher.Verify(settings.DemoPassword, user.PasswordHash))
        {
            passwordHash = user.PasswordHash;
        }
        else
        {
            // The password is a setting: a changed setting replaces the stored one.
            passwordHash = hasher.Hash(settings.DemoPassword);
            identity.SetPasswordHash(user.Id, passwordHash);
        }
        retireEarlierDemoAccounts(user);
        accounts.CreateProfile(user.Id, user.Email, "Demo", "User");
        var projects = new DemoProjects(settings.DemoLatitude, settings.DemoLongitude, HeightField.At).Build();
        foreach (var project in projects)
        {
            accounts.SaveProject(project.Id, project.Name, user.Id);
            for (var position = 0; position < project.Datasets.Count; position++)
            {
                var dataset = project.Datasets[position];
                accounts.SaveDataset(project.Id, dataset.Id, position, dataset.Name, dataset.Url, dataset.Document);
            }
        }
        stamp.Write(seedParts(email, passwordHash));
    }

    /// <summary>
    /// After the demo address changed, the account under the old one would still open with the password anyone can
    /// read in the demo hint: it gets a random password instead. Databases seeded before demo accounts were recorded
    /// may hold one under the default address, known by a demo password.
    /// </summary>
    private void retireEarlierDemoAccounts(IdentityUser current)
    {
        var recorded = identity.DemoAccounts();
        var earlier = recorded.Where(id => id != current.Id).ToList();
        if (recorded.Count == 0 && current.Email != ServiceSettings.DefaultDemoEmail && identity.FindByEmail(ServiceSettings.DefaultDemoEmail) is { } unrecorded
            && (hasher.Verify(ServiceSettings.DefaultDemoPassword, unrecorded.PasswordHash) || hasher.Verify(settings.DemoPassword, unrecorded.PasswordHash)))
        {
            earlier.Add(unrecorded.Id);
        }
        foreach (var id in earlier)
        {
            identity.RetireDemoAccount(id, hasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
        }
        identity.MarkDemoAccount(current.Id);
    }

    /// <summary>What the seed depends on: the account, its password setting and stored hash, the demo place and this build of the demo world.</summary>
    private string[] seedParts(string email, string passwordHash) =>
    [
        email,
        settings.DemoPassword,
        passwordHash,
        settings.DemoLatitude.ToString("R", CultureInfo.InvariantCulture),
        settings.DemoLongitude.ToString("R", CultureInfo.InvariantCulture),
        typeof(DemoSeeder).Assembly.ManifestModule.ModuleVersionId.ToString(),
    ];
}
