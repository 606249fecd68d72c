/*
 * Starts the built server as a separate dotnet process, so that its command line, console output
 * and exit code are tested as well. The first test learns the address from the output, uses the
 * service over HTTP and looks into the data folder. The second leaves out the data folder and
 * expects an error message and an exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;

namespace Brickora.GalleryServer.Tests;

public class StandaloneTests
{
    /// <summary>The service run alone, as a club runs it: its command line sets the data folder and the limit.</summary>
    [Fact]
    public async Task The_service_runs_alone_with_its_data_folder_and_command_line_settings()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "brickora-gallery-" + Guid.NewGuid().ToString("N"));
        var server = Path.Combine(AppContext.BaseDirectory, "Brickora.GalleryServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // output. ArgumentList passes each item as one argument, even if the path contains spaces.
        foreach (var a in new[] { server, "--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--RateLimit:SignInPerMinute=2" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                // Data is null when the stream ends, hence the fallback to an empty string, which
                // does not match.
                var m = Regex.Match(e.Data ?? "", @"Now listening on: (http://127\.0\.0\.1:\d+)");
                if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
            };
            process.BeginOutputReadLine();
            // No handler reads these lines, but the redirected stream must be drained or the child
            // could block on a full pipe.
            process.BeginErrorReadLine();
            using var http = new HttpClient { BaseAddress = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)) };

            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/anonymous", new { })).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/anonymous", new { })).StatusCode);
            // The limit given on the command line is 2, so the third sign-in is the first to be
            // refused.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsJsonAsync("auth/anonymous", new { })).StatusCode);
            Assert.True(File.Exists(Path.Combine(dataDir, "gallery.db")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(dataDir, "keys")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait, and the folder can be removed reliably only after the process
            // has let go of its files.
            await process.WaitForExitAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Without_a_data_folder_it_says_what_is_missing()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brickora.GalleryServer.dll"));
        using var process = Process.Start(start)!;
        // Reads until the child closes the stream, and only then waits for the exit. The other way
        // round, a full pipe could keep the child from ever exiting.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--data-dir", error);
    }
}
