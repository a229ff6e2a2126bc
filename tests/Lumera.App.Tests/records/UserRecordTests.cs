/*
 * Checks how user profiles and project lists are read from JSON, and how profiles are written
 * back. Reading tolerates unknown and missing fields, but a value of the wrong type raises
 * RecordFormatException. Writing gives compact text with a fixed field order and explicit nulls,
 * which the tests compare character by character. The project list arrives as a bare array and is
 * placed inside a UserInfo.
 */
using Lumera.Data;

namespace Lumera.App.Tests.Records;

public sealed class UserRecordTests
{
    /// <summary>
    /// "country" and "role" have no matching field in the record. They are there to show that
    /// unknown names are skipped, both at the top level and inside the nested address.
    /// </summary>
    private const string profileJson = """
        {
          "id": "u1", "firstname": "Ada", "middlename": null, "lastname": "Müller", "gender": "f",
          "birthday": "1990-01-02", "phone": "+41 44 000 00 00", "photo": "https://example.test/a.png",
          "email": "ada@example.test", "location": "Zürich",
          "address": {"street": "Seestrasse 1", "unit": "3", "city": "Zürich", "state": "ZH", "zipcode": "8002", "country": "CH"},
          "status": 2, "created_at": "2024-05-01T10:00:00Z", "updated_at": "2025-01-01T00:00:00Z", "role": "admin"
        }
        """;

    [Fact]
    public void AProfileReadsEveryFieldAndIgnoresUnknownOnes()
    {
        var profile = UserProfile.FromJson(profileJson);

        Assert.Equal(("u1", "Ada", null, "Müller"), (profile.id, profile.firstname, profile.middlename, profile.lastname));
        Assert.Equal(("f", "1990-01-02", "+41 44 000 00 00"), (profile.gender, profile.birthday, profile.phone));
        Assert.Equal(("https://example.test/a.png", "ada@example.test", "Zürich"), (profile.photo, profile.email, profile.location));
        Assert.Equal(("Seestrasse 1", "3", "Zürich", "ZH", "8002"), (profile.address!.street, profile.address.unit, profile.address.city, profile.address.state, profile.address.zipcode));
        Assert.Equal((2, "2024-05-01T10:00:00Z", "2025-01-01T00:00:00Z"), (profile.status, profile.created_at, profile.updated_at));
    }

    [Fact]
    public void AProfileIsWrittenWithEveryFieldInOrderAsUtf8Text()
    {
        var profile = UserProfile.FromJson(profileJson);

        Assert.Equal(
            """{"id":"u1","firstname":"Ada","middlename":null,"lastname":"Müller","gender":"f","birthday":"1990-01-02","phone":"+41 44 000 00 00","photo":"https://example.test/a.png","email":"ada@example.test","location":"Zürich","address":{"street":"Seestrasse 1","unit":"3","city":"Zürich","state":"ZH","zipcode":"8002"},"status":2,"created_at":"2024-05-01T10:00:00Z","updated_at":"2025-01-01T00:00:00Z"}""",
            profile.ToJson());
    }

    /// <summary>
    /// Missing text and a missing address are written as null instead of being left out, while
    /// status, a number, is written as 0. Reading those nulls back must give the same text again.
    /// </summary>
    [Fact]
    public void AnEmptyProfileIsWrittenWithNullsAndReadsBackTheSame()
    {
        var written = new UserProfile().ToJson();

        Assert.Equal(
            """{"id":null,"firstname":null,"middlename":null,"lastname":null,"gender":null,"birthday":null,"phone":null,"photo":null,"email":null,"location":null,"address":null,"status":0,"created_at":null,"updated_at":null}""",
            written);
        Assert.Equal(written, UserProfile.FromJson(written).ToJson());
    }

    [Fact]
    public void TextThatNeedsEscapingSurvivesARoundTrip()
    {
        // The name holds quotes, a line break, a non-ASCII letter and angle brackets, and the
        // street holds a single backslash, so both the top level and the nested object go through
        // escaping.
        var profile = new UserProfile { firstname = "\"Zoë\"\n<b>", address = new Address { street = "Rue \\ 1" } };

        var read = UserProfile.FromJson(profile.ToJson());

        Assert.Equal(profile.firstname, read.firstname);
        Assert.Equal("Rue \\ 1", read.address!.street);
    }

    /// <summary>
    /// Null is accepted for the text fields but not for status, which can't hold it. A number in
    /// quotes isn't converted, and a fraction isn't rounded.
    /// </summary>
    [Theory]
    [InlineData("""{"status": "2"}""")]
    [InlineData("""{"status": null}""")]
    [InlineData("""{"status": 2.5}""")]
    [InlineData("""{"address": "Seestrasse 1"}""")]
    [InlineData("""{"email": ["a@b"]}""")]
    [InlineData("""[]""")]
    public void AProfileOfWrongTypesFails(string json)
    {
        Assert.Throws<RecordFormatException>(() => UserProfile.FromJson(json));
    }

    [Fact]
    public void TheProjectListIsWrappedIntoTheUserInfo()
    {
        var info = UserInfo.FromJson("""
            [
              {"id": "p1", "name": "Park", "owner": "u1", "datasets": [
                {"id": "d7", "lastUpdated": "2025-02-03", "name": "Trees", "url": "https://example.test/d7"},
                {"id": "d8", "lastUpdated": null, "name": "Benches"}]},
              {"id": "p2", "name": "Empty"}
            ]
            """);

        Assert.Equal(["p1", "p2"], info.projects.Select(p => p.id));
        // A project without "datasets" gets null, not an empty list, so callers must check before
        // they loop over it.
        Assert.Null(info.projects[1].datasets);
        var datasets = info.projects[0].datasets!;
        Assert.Equal(("d7", "2025-02-03", "Trees", "https://example.test/d7"), (datasets[0].id, datasets[0].lastUpdated, datasets[0].name, datasets[0].url));
        // A null field and a missing field read the same: this dataset has "lastUpdated": null and
        // no "url", and both come out as null.
        Assert.Equal(("d8", null, null), (datasets[1].id, datasets[1].lastUpdated, datasets[1].url));
    }

    /// <summary>
    /// The root must be the array itself, so an object with a "projects" field is refused. Null
    /// entries are refused too, in the project list as well as in a nested dataset list, so code
    /// that loops over either list meets no null element.
    /// </summary>
    [Theory]
    [InlineData("""{"projects": []}""")]
    [InlineData("""null""")]
    [InlineData("""[null]""")]
    [InlineData("""[{"datasets": [null]}]""")]
    [InlineData("""[{"datasets": {"id": "d1"}}]""")]
    [InlineData("""[{"id": 1}]""")]
    public void AProjectListOfWrongTypesFails(string json)
    {
        Assert.Throws<RecordFormatException>(() => UserInfo.FromJson(json));
    }

    [Fact]
    public void AnEmptyProjectListIsAnEmptyUserInfo()
    {
        Assert.Empty(UserInfo.FromJson("[]").projects);
        // A UserInfo made without JSON also starts with an empty list, not null.
        Assert.Empty(new UserInfo().projects);
    }
}
