/*
 * Starts the real offer service on a fresh data folder, asks for its health over HTTP and checks
 * that disposing it ends the listening.
 */
using System.Net.Http;
using Zolvani.Desktop.Hosting;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class OfferServiceStartTests
{
    [Fact]
    public async Task The_game_starts_its_own_offer_service_in_the_data_folder_and_stops_it_at_the_end()
    {
        var dataDir = Directory.CreateTempSubdirectory("zolvani-offerstart-").FullName;
        try
        {
            Uri? address;
            // The address is declared outside this block because it is asked again once Dispose
            // has stopped the service.
            using (var offers = OfferServiceStart.Begin(dataDir))
            {
                address = await offers.Address.WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(address);
                Assert.Equal("127.0.0.1", address!.Host);
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                Assert.Equal("{\"status\":\"ok\"}", await http.GetStringAsync(new Uri(address, "health")));
                Assert.True(File.Exists(Path.Combine(dataDir, "offer-service", "offers.db")));
            }
            using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(new Uri(address, "health")));
        }
        finally
        {
            // Pooled connections can keep offers.db open after use, and an open file cannot be
            // deleted on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, true);
        }
    }
}
