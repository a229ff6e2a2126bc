/*
 * Runs the import command in process with real arguments and string writers, and checks the exit
 * code together with what goes to each stream. Success returns 0 and reports on the output; a
 * damaged extract returns 1 and a missing argument returns 2, both explained on the error writer.
 */
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

public sealed class RegionImportCommandTests
{
    /// <summary>The command as a user runs it: its exit code, the progress bar and summary, or the reason it stopped.</summary>
    [ToolTheory]
    [InlineData("good", 0, "Imported region \"zurich\"")]
    [InlineData("damaged", 1, "Nothing was imported. ")]
    [InlineData("no extract", 2, "Usage: import-region --dem FILE... --osm FILE")]
    public void TheCommandImportsOrSaysWhyNot(string input, int exitCode, string expected)
    {
        var files = RegionFiles.Shared;
        var folder = Directory.CreateTempSubdirectory("lumera-region-command-").FullName;
        try
        {
            var osm = files.OsmPbf;
            if (input == "damaged")
            {
                osm = Path.Combine(folder, "cut.osm.pbf");
                // Keeps only the first 200 bytes, so the file exists but cannot be read to its
                // end.
                File.WriteAllBytes(osm, File.ReadAllBytes(files.OsmPbf)[..200]);
            }

            // Leaving out the option altogether gives the usage text, unlike a path that leads
            // nowhere.
            string[] source = input == "no extract" ? [] : ["--osm", osm];
            string[] args = ["--dem", files.Raster("lv95-int16-tiles"), files.Raster("wgs84-float32-tiles"), .. source, "--name", "zurich", "--DataFolder", folder, "--Services:Database", TestDatabase.Shared(folder, new())["Services:Database"]!];
            var (output, error) = (new StringWriter(), new StringWriter());

            var code = RegionImportCommand.Run(args, output, error);

            Assert.Equal(exitCode, code);
            Assert.Contains(expected, exitCode == 0 ? output.ToString() : error.ToString());
            switch (input)
            {
                case "good":
                    Assert.Contains("] 100% Storing the cells", output.ToString());
                    // The word boundary keeps 20 or more from passing as 2.
                    Assert.Matches(@"roads +2\b", output.ToString());
                    // This is "Far Away Lane", at latitude 47.6 and so well north of the height
                    // grid.
                    Assert.Contains("1 features lay wholly outside the cells", output.ToString());
                    Assert.Matches(@"Regions stored: zurich \(\d+ cells\)", output.ToString());
                    Assert.Equal("", error.ToString());
                    break;
                case "damaged":
                    Assert.Contains(osm, error.ToString());
                    break;
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
