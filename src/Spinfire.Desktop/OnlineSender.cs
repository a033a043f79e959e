using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spinfire.Engine;
using Spinfire.Game;

namespace Spinfire.Desktop;

/// <summary>
/// Sends won runs to the games service on a thread of its own. Each run is first written to the data folder's
/// online-queue/, and leaves it only once the server has answered; a run that cannot be sent (no network, the
/// server down, the process ended) goes at the next chance, under a key made from the run, so it counts once.
/// </summary>
public sealed class OnlineSender : IGamesService, IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromSeconds(60);
    private readonly string queue;
    private readonly string token;
    private readonly HttpClient http;
    private readonly Thread thread;
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource stop = new();
    private int sending;
    private volatile bool lastFailed;

    public string Server { get; }

    private OnlineSender(string dataDir, string server, string token)
    {
        queue = QueueFolder(dataDir);
        Server = server;
        this.token = token;
        http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(20) };
        thread = new Thread(Loop) { IsBackground = true, Name = "online runs" };
        thread.Start();
    }

    public static string QueueFolder(string dataDir) => Path.Combine(dataDir, "online-queue");

    /// <summary>The run's key with the service: the same run always has the same one.</summary>
    public static string KeyOf(string runText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(runText)))[..32];

    /// <summary>
    /// The games service for this launch: online when the player turned it on and is registered on the server
    /// (<paramref name="serverForLaunch"/>, else the stored one); otherwise the local one, which opens no connection.
    /// </summary>
    public static IGamesService ForLaunch(IPreferenceStore store, string dataDir, string? serverForLaunch)
    {
        if (!PrefKeys.Online.Get(store)) return new LocalGamesService();
        var server = (serverForLaunch ?? PrefKeys.Server.Get(store, PrefKeys.DefaultServer)).TrimEnd('/') + "/";
        var token = PrefKeys.OnlineToken.Get(store);
        if (token.Length == 0 || PrefKeys.OnlineTokenServer.Get(store) != server)
        {
            Log.Info($"online: not registered on {server} (spinfire online register NAME); runs are not sent");
            return new LocalGamesService();
        }
        Log.Info($"online: won runs go to {server}");
        return new OnlineSender(dataDir, server, token);
    }

    public void SignIn(Action<bool>? completed) => new LocalGamesService().SignIn(completed);

    public void RunWon(string runText)
    {
        // Kept before it is sent: written whole under a temporary name, then renamed into the queue.
        try
        {
            Directory.CreateDirectory(queue);
            var file = Path.Combine(queue, KeyOf(runText) + ".run");
            var temp = file + ".part";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(Encoding.UTF8.GetBytes(runText));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: the run could not be kept for sending: {e.Message}");
            return;
        }
        wake.Release();
    }

    /// <summary>Runs waiting in the queue.</summary>
    public static int Waiting(string dataDir)
        => Directory.Exists(QueueFolder(dataDir)) ? Directory.GetFiles(QueueFolder(dataDir), "*.run").Length : 0;

    /// <summary>Waits up to <paramref name="limit"/> for the queue to be sent (at the end of a launch).</summary>
    public void Flush(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        wake.Release();
        Thread.Sleep(20);
        // Done when the queue is empty, or when the server cannot take runs now: they wait for the next launch.
        while (DateTime.UtcNow < until && (Volatile.Read(ref sending) != 0 || (!lastFailed && Waiting(Path.GetDirectoryName(queue)!) > 0))) Thread.Sleep(20);
    }

    private void Loop()
    {
        var retry = FirstRetry;
        while (!stop.IsCancellationRequested)
        {
            bool allSent = true;
            Interlocked.Exchange(ref sending, 1);
            try
            {
                var files = Directory.Exists(queue) ? Directory.GetFiles(queue, "*.run") : [];
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var file in files)
                {
                    if (stop.IsCancellationRequested || !SendOne(file))
                    {
                        allSent = false;
                        break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"online: the queue cannot be read: {e.Message}");
                allSent = false;
            }
            finally
            {
                lastFailed = !allSent;
                Interlocked.Exchange(ref sending, 0);
            }
            retry = allSent ? FirstRetry : (retry * 2 > LastRetry ? LastRetry : retry * 2);
            try { wake.Wait(allSent ? Timeout.InfiniteTimeSpan : retry, stop.Token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>False when the server could not take the run now, so it stays and the rest wait too.</summary>
    private bool SendOne(string file)
    {
        string text = BoundedFile.ReadText(file, RunsCommand.MaxFileBytes, "a run file");
        LevelRun run;
        try { run = LevelRun.Parse(text, Path.GetFileName(file)); }
        catch (FormatException e)
        {
            Log.Warn($"online: {e.Message}; the run is dropped from the queue");
            File.Delete(file);
            return true;
        }
        using var req = new HttpRequestMessage(HttpMethod.Post, "v1/runs")
        {
            Content = JsonContent.Create(new { run = text, fingerprint = run.Version, idempotencyKey = KeyOf(text), speed = run.Speed }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage r;
        try { r = http.Send(req, stop.Token); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Log.Info($"online: the server at {Server} cannot be reached ({e.Message}); the run waits");
            return false;
        }
        using (r)
        {
            int status = (int)r.StatusCode;
            if (status is 408 or 429 || status >= 500)
            {
                Log.Info($"online: the server answered {status}; the run waits");
                return false;
            }
            if (r.StatusCode is HttpStatusCode.OK or HttpStatusCode.Accepted) Log.Info($"online: level {run.Level} sent");
            else Log.Info($"online: level {run.Level} refused: {Detail(r)}");
        }
        File.Delete(file);
        return true;
    }

    private static string Detail(HttpResponseMessage r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return doc.RootElement.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : "";
        }
        catch (JsonException) { return $"answer {(int)r.StatusCode}"; }
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        http.Dispose();
        wake.Dispose();
        stop.Dispose();
    }
}
