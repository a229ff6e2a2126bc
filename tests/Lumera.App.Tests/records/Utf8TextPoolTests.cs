/*
 * Checks a pool that maps UTF-8 bytes to string instances, so that equal values read from a
 * dataset can share one string. Find returns null for bytes not yet added, and Add stores a text
 * under its bytes until the limit is reached. The last test checks the sharing through Dataset
 * parsing.
 */
using System.Text;
using Lumera.Data;

namespace Lumera.App.Tests.Records;

public sealed class Utf8TextPoolTests
{
    /// <summary>Texts that share their first eight bytes, differ only in length or in a trailing zero byte, or run past the inline bytes.</summary>
    private static readonly string[] lookAlikes =
    [
        "", "a", "a\0", "height", "heights", "12345678", "123456789", "123456780", "attribute-one", "attribute-two", "größe", "größe ",
    ];

    [Fact]
    public void EachTextIsFoundByItsOwnBytesAndNoOther()
    {
        var pool = new Utf8TextPool(limit: 100);
        foreach (var text in lookAlikes)
        {
            // Looking up before adding shows that none of the similar texts already stored is
            // taken for this one.
            Assert.Null(pool.Find(Encoding.UTF8.GetBytes(text)));
            pool.Add(Encoding.UTF8.GetBytes(text), text);
        }

        foreach (var text in lookAlikes)
        {
            Assert.Equal(text, pool.Find(Encoding.UTF8.GetBytes(text)));
        }
        // The first is a prefix of a stored text; the second has the same length and the same
        // first ten bytes as "attribute-one".
        Assert.Null(pool.Find("1234567"u8));
        Assert.Null(pool.Find("attribute-six"u8));
    }

    [Fact]
    public void ItKeepsEveryTextThroughItsGrowthUpToTheLimitAndNoneBeyond()
    {
        var pool = new Utf8TextPool(limit: 1000);
        // ToArray fixes the string instances. A lazy query would build new strings on each pass,
        // and Assert.Same below would fail.
        var texts = Enumerable.Range(0, 1200).Select(i => i % 2 == 0 ? $"v{i}" : $"a longer value {i}").ToArray();
        foreach (var text in texts)
        {
            pool.Add(Encoding.UTF8.GetBytes(text), text);
        }

        Assert.All(texts[..1000], text => Assert.Same(text, pool.Find(Encoding.UTF8.GetBytes(text))));
        // Texts added past the limit are dropped without an error, and earlier ones aren't evicted
        // to make room.
        Assert.All(texts[1000..], text => Assert.Null(pool.Find(Encoding.UTF8.GetBytes(text))));
    }

    [Fact]
    public void ADatasetGivesRepeatedShortValuesAsOneStringAndEscapedOnesDecoded()
    {
        var dataset = Dataset.FromJson("""
            {"points":[
              {"point":[1,2,3],"type":"tree","attributes":[{"key":"kind","value":"oak"},{"key":"note","value":"a \"quoted\" one"}]},
              {"point":[4,5,6],"type":"tree","attributes":[{"key":"kind","value":"oak"},{"key":"note","value":"caf\u00e9"}]}]}
            """);

        var (first, second) = (dataset.points[0], dataset.points[1]);
        // Both values are read from different places in the JSON, so one shared instance can only
        // come from reuse.
        Assert.Same(first.attributes[0].value, second.attributes[0].value);
        Assert.Same(first.type, second.type);
        Assert.Equal("a \"quoted\" one", first.attributes[1].value);
        Assert.Equal("café", second.attributes[1].value);
    }
}
