/*
 * Starts the built server under dotnet, waits until it reports itself ready, and gives tests an
 * HTTP client for its API. The constructor blocks until the ready line is printed, and throws with
 * the collected output if the process exits or a minute passes first. A run's way is Register for
 * a token, Submit for an id, then Verified until its state is final. Disposal kills the process
 * but leaves DataDir in place, so a second instance can be started on the same data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Spinfire.Tests.Server;

/// <summary>The games service started as its own process on a free loopback port, as an operator runs it.</summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Process process;
    /// <summary>
    /// Also the lock for itself: lines from the two streams arrive on other threads while a test
    /// may be reading Output.
    /// </summary>
    private readonly StringBuilder output = new();

    public string DataDir { get; }
    public string? Postgres { get; }
    public int Port { get; }
    public Uri Url { get; }
    public HttpClient Http { get; }
    public string Output { get { lock (output) return output.ToString(); } }

    public ServerProcess(string? dataDir = null, string? postgres = null, string role = "all", int port = 0, params string[] settings)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "spinfire-server-test-" + Guid.NewGuid().ToString("N"));
        Postgres = postgres;
        // A worker gets no --urls argument and port 0, so its Url and Http are not for use. For
        // the other roles a given port is kept, and 0 means that a free one is looked up.
        Port = role == "worker" ? 0 : port != 0 ? port : FreePort();
        Url = new Uri($"http://127.0.0.1:{Port}/");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerDll());
        if (role != "worker")
        {
            psi.ArgumentList.Add("--urls");
            psi.ArgumentList.Add(Url.ToString().TrimEnd('/'));
        }
        psi.ArgumentList.Add($"--Spinfire:DataDir={DataDir}");
        psi.ArgumentList.Add($"--Spinfire:Role={role}");
        psi.ArgumentList.Add("--Spinfire:PollMilliseconds=50");
        // A run held by a killed server goes back to the queue after this; a flight takes well under it.
        psi.ArgumentList.Add("--Spinfire:LeaseMilliseconds=5000");
        // Tests poll their runs quickly from one address; a test of the limits sets its own after these.
        psi.ArgumentList.Add("--Spinfire:TokenRequestsPerMinute=100000");
        psi.ArgumentList.Add("--Spinfire:AddressRequestsPerMinute=100000");
        if (postgres != null) psi.ArgumentList.Add($"--ConnectionStrings:Postgres={postgres}");
        // Must stay after the defaults: when a key is repeated on the command line, .NET
        // configuration keeps the last value, so a limit of 3 here replaces the 100000 above.
        foreach (var s in settings) psi.ArgumentList.Add(s);
        psi.Environment["DOTNET_ENVIRONMENT"] = "Production";
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        process = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        void OnLine(string? line)
        {
            // Null marks the end of the stream.
            if (line == null) return;
            // Added before the signal, so Output already holds the ready line when the constructor
            // returns.
            lock (output) output.AppendLine(line);
            if (line.StartsWith("spinfire-server: ", StringComparison.Ordinal)) ready.TrySetResult();
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(30) };
        // Watching for the exit as well makes a failed start show at once instead of after the
        // full minute. The wait is also true when the process has merely exited, hence the second
        // check.
        if (Task.WhenAny(ready.Task, process.WaitForExitAsync()).Wait(StartTimeout) && ready.Task.IsCompleted) return;
        // The caller never gets an object to dispose when the constructor throws, so the process
        // has to be ended here.
        Kill();
        throw new InvalidOperationException("the server did not start:\n" + Output);
    }

    /// <summary>
    /// The test's own output folder names the configuration: from bin/Release/net10.0 the parent
    /// gives Release. The search then climbs from there until a folder holds the server's dll under
    /// src.
    /// </summary>
    internal static string ServerDll()
    {
        // Built beside the tests by the project reference, in the same configuration.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Spinfire.Server", "bin", config, "net10.0", "Spinfire.Server.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Spinfire.Server.dll is not built beside the tests");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose the number; the listener is closed on return so that the
        // server can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        // Can be called again after the process has ended, as Dispose does after a test's own
        // Kill. The wait also lets the redirected output drain, so Output is complete afterwards.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Http.Dispose();
        process.Dispose();
    }

    // ---- the client side, as a game would speak to it ----

    public async Task<(string Token, string Name)> Register(string name)
    {
        using var r = await Http.PostAsJsonAsync("v1/players", new { name });
        var body = await r.Content.ReadAsStringAsync();
        // Checked before parsing, so that a refusal shows its status and body.
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"register {name}: {(int)r.StatusCode} {body}");
        using var doc = JsonDocument.Parse(body);
        return (doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// Gives back any status without judging it; callers assert what they expect. When both bodies
    /// are given, rawJson wins and is sent exactly as written.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? token, object? json = null, string? rawJson = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (rawJson != null) req.Content = new StringContent(rawJson, Encoding.UTF8, "application/json");
        else if (json != null) req.Content = JsonContent.Create(json);
        using var r = await Http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        // An empty body passes whatever its type. Other text that is not JSON is thrown with its
        // status, which tells more than a parse error would.
        if (text.Length > 0 && r.Content.Headers.ContentType?.MediaType is not ("application/json" or "application/problem+json"))
            throw new InvalidOperationException($"{path}: {(int)r.StatusCode} {r.Content.Headers.ContentType} {text}");
        // The clone lives on without its document. An empty body gives a default element, on which
        // GetProperty throws.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (r.StatusCode, body);
    }

    /// <summary>
    /// The names in the anonymous object are the JSON property names, so renaming the run,
    /// fingerprint or speed parameter changes what is sent.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Submit(string token, string run, string fingerprint, string key, int speed = 100)
        => Send(HttpMethod.Post, "v1/runs", token, new { run, fingerprint, idempotencyKey = key, speed });

    /// <summary>Polls a run until its worker has flown it; gives its final description.</summary>
    public async Task<JsonElement> Verified(string token, long id, int seconds = 60)
    {
        // Twenty tries a second with 50 ms between them: 60 s makes 1200 tries. Time spent in the
        // requests comes on top, so the real wait can be longer.
        for (int i = 0; i < seconds * 20; i++)
        {
            var (status, body) = await Send(HttpMethod.Get, $"v1/runs/{id}", token);
            Assert.Equal(HttpStatusCode.OK, status);
            var state = body.GetProperty("state").GetString();
            // A refusal ends the wait too, so the caller must look at the state.
            if (state is "accepted" or "refused") return body;
            await Task.Delay(50);
        }
        throw new TimeoutException($"run {id} was not verified in {seconds} s\n{Output}");
    }

    public async Task<JsonElement> Leaderboard(string level, string? token = null, string board = "full")
    {
        var (status, body) = await Send(HttpMethod.Get, $"v1/levels/{level}/leaderboard?board={board}", token);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }
}
