/*
 * Checks that running services pick up an import made through a separate database object, without
 * a restart. The same cell's "poi" layer is requested over HTTP before and after the import, and
 * the two answers are compared.
 */
using Lumera.Services.NearMe;
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

public sealed class RegionImportWhileRunningTests
{
    /// <summary>A region imported into the database of running services replaces the generated layers they stored for its cells, at once.</summary>
    [ToolFact]
    public async Task ARegionImportedWhileTheServicesRunIsServedAtTheNextRequest()
    {
        var folder = Directory.CreateTempSubdirectory("lumera-import-running-").FullName;
        try
        {
            // The inner block stops the services before the cleanup below deletes their folder.
            await using (var services = await ImportedRegionFixture.StartAsync(folder, folder, generated: true))
            {
                using var client = new HttpClient();
                await ImportedRegionFixture.SignInAsync(client, services);
                var token = NearMeCells.TokenAt(47.3769, 8.5417);
                // This request has to come before the import, so that a generated layer exists for
                // the import to replace.
                var generated = await ImportedRegionFixture.LayerAsync(client, services, token, "poi");

                using (var database = new ServiceDatabase(TestDatabase.Shared(folder, new())["Services:Database"]!))
                {
                    RegionImport.Run(new RegionImportRequest { ElevationFiles = [RegionFiles.Shared.Raster("lv95-int16-tiles")], OsmFile = RegionFiles.Shared.OsmPbf }, database);
                }

                var imported = await ImportedRegionFixture.LayerAsync(client, services, token, "poi");
                // The café's name occurs in the test extract; its absence here proves that the
                // later match comes from the import.
                Assert.DoesNotContain("Lindenhof", generated);
                Assert.Contains("Lindenhof", imported);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
