using System.Globalization;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Account;

/// <summary>The limits of the profile fields a user writes: refused with the field's name before anything is stored.</summary>
internal static class ProfileFields
{
    public const int MaxName = 100;
    public const int MaxText = 200;
    public const int MaxShort = 32;
    public const int MaxUrl = 2048;

    public static void Check(UserProfileDocument profile)
    {
        text("firstname", profile.Firstname, MaxName);
        text("middlename", profile.Middlename, MaxName);
        text("lastname", profile.Lastname, MaxName);
        text("gender", profile.Gender, MaxShort);
        text("phone", profile.Phone, MaxShort);
        text("location", profile.Location, MaxText);
        date("birthday", profile.Birthday);
        url("photo", profile.Photo);
        if (profile.Address is { } address)
        {
            text("address.street", address.Street, MaxText);
            text("address.unit", address.Unit, MaxShort);
            text("address.city", address.City, MaxText);
            text("address.state", address.State, MaxText);
            text("address.zipcode", address.Zipcode, MaxShort);
        }
    }

    public static void Check(RegistrationDocument registration)
    {
        text("firstname", registration.Firstname, MaxName);
        text("lastname", registration.Lastname, MaxName);
    }

    private static void text(string field, string? value, int maxLength)
    {
        if (value is null)
        {
            return;
        }
        if (value.Length > maxLength)
        {
            throw refused(field, $"may have at most {maxLength} characters");
        }
        if (UnsafeCharacters.Any(value))
        {
            throw refused(field, "may not hold control, line separator or text direction characters");
        }
    }

    /// <summary>A calendar date as yyyy-MM-dd, or a full ISO 8601 time; empty means none.</summary>
    private static void date(string field, string? value)
    {
        text(field, value, MaxShort);
        if (value is { Length: > 0 }
            && !DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            && !(value.Length > 10 && value[10] == 'T' && DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _)))
        {
            throw refused(field, "must be a date written as yyyy-MM-dd");
        }
    }

    /// <summary>An http or https address; empty means none.</summary>
    private static void url(string field, string? value)
    {
        text(field, value, MaxUrl);
        if (value is { Length: > 0 } && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
        {
            throw refused(field, "must be an http or https address");
        }
    }

    private static ApiException refused(string field, string rule) =>
        new(StatusCodes.Status400BadRequest, $"The field \"{field}\" {rule}.");
}
