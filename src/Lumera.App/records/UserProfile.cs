using System.Text.Json;

namespace Lumera.Data;

/// <summary>The signed-in user's profile as the account API keeps it.</summary>
public class UserProfile
{
    /// <summary>The identity service's user id.</summary>
    public string? id;

    public string? firstname;

    public string? middlename;

    public string? lastname;

    public string? gender;

    public string? birthday;

    public string? phone;

    public string? photo;

    public string? email;

    public string? location;

    public Address? address;

    /// <summary>The account status code as the service sends it.</summary>
    public int status;

    public string? created_at;

    public string? updated_at;

    /// <exception cref="RecordFormatException">The text is not a profile object.</exception>
    public static UserProfile FromJson(string text) => RecordReader.Parse(text, RecordReader.ReadUserProfile);

    /// <summary>The whole profile as one JSON object, every field in order, nulls written as null.</summary>
    public string ToJson() => RecordWriter.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("id", id);
        writer.WriteString("firstname", firstname);
        writer.WriteString("middlename", middlename);
        writer.WriteString("lastname", lastname);
        writer.WriteString("gender", gender);
        writer.WriteString("birthday", birthday);
        writer.WriteString("phone", phone);
        writer.WriteString("photo", photo);
        writer.WriteString("email", email);
        writer.WriteString("location", location);
        if (address is null)
        {
            writer.WriteNull("address");
        }
        else
        {
            writer.WriteStartObject("address");
            writer.WriteString("street", address.street);
            writer.WriteString("unit", address.unit);
            writer.WriteString("city", address.city);
            writer.WriteString("state", address.state);
            writer.WriteString("zipcode", address.zipcode);
            writer.WriteEndObject();
        }
        writer.WriteNumber("status", status);
        writer.WriteString("created_at", created_at);
        writer.WriteString("updated_at", updated_at);
        writer.WriteEndObject();
    });
}
