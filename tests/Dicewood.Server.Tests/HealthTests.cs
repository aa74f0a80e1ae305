using System.Net;
using Dicewood.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests;

public class HealthTests
{
    [Fact]
    public async Task Healthz_answers_ok_on_a_loopback_port_and_the_server_keeps_its_files_in_its_data_folder()
    {
        var data = Directory.CreateTempSubdirectory("dicewood-health-").FullName;
        try
        {
            await using var app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Server:DataFolder", data]);
            await app.StartAsync();
            var address = ServerHost.ListeningAddress(app.Services)!;
            using var http = new HttpClient();
            var response = await http.GetAsync($"{address}/healthz");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            await app.StopAsync();
            // The framework's key ring too, rather than a folder in the home of whoever runs the server.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, Dicewood.Server.Storage.FrameworkKeys.FolderName)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
