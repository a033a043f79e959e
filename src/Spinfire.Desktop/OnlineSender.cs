using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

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
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(30);
    private int sending;
    private volatile bool lastFailed;
    private volatile bool enabled;

    // The last won run, whose rank the level-complete panel waits for: its key and serial, set on the game-loop thread.
    private volatile string? askKey;
    private int askSerial;
    private ServiceEventQueue? answers;
    private RunAnswer answer;

    public string Server { get; }

    private OnlineSender(string dataDir, string server, string token, bool on)
    {
        enabled = on;
        queue = QueueFolder(dataDir);
        Server = server;
        this.token = token;
        http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(20) };
        thread = new Thread(Loop) { IsBackground = true, Name = "online runs" };
        thread.Start();
    }

    public static string QueueFolder(string dataDir) => Path.Combine(dataDir, "online-queue");

    /// <summary>The run's key with the service: the same run always has the same one.</summary>
    public static string KeyOf(string runText) => Convert.ToHexStringLower(Sha256.Hash(Encoding.UTF8.GetBytes(runText)))[..32];

    /// <summary>
    /// The games service for this launch: the sender when the player is registered on the server
    /// (<paramref name="serverForLaunch"/>, else the stored one), which touches the network only while the setting
    /// ONLINE is on; otherwise the local one, which opens no connection.
    /// </summary>
    public static IGamesService ForLaunch(IPreferenceStore store, string dataDir, string? serverForLaunch)
    {
        OnlineSettings.ServerForLaunch = serverForLaunch;
        var server = OnlineSettings.Server(store);
        var token = PrefKeys.OnlineToken.Get(store);
        bool on = PrefKeys.Online.Get(store);
        if (token.Length == 0 || PrefKeys.OnlineTokenServer.Get(store) != server)
        {
            if (on) Log.Info($"online: not registered on {server} (spinfire online register NAME); runs are not sent");
            return new LocalGamesService();
        }
        if (on) Log.Info($"online: won runs go to {server}");
        return new OnlineSender(dataDir, server, token, on);
    }

    public RunAnswer Answer => answer;

    public bool IsOnline => enabled;

    private BoardAnswer? board;
    private int boardSerial;
    public BoardAnswer? Board => board;

    /// <summary>The top ten, the player's own line and, when asked, the world best's run; on a worker, never a frame's wait.</summary>
    public int AskBoard(string level, bool withBestRun)
    {
        int serial = ++boardSerial;
        var to = Runtime.Current.Services;
        if (!enabled)
        {
            board = new BoardAnswer(serial, level, false, [], null, null);
            return serial;
        }
        _ = Task.Run(() =>
        {
            var got = FetchBoard(serial, level, withBestRun);
            if (!stop.IsCancellationRequested) to.Post(() => { if (serial == boardSerial) board = got; });
        });
        return serial;
    }

    private BoardAnswer FetchBoard(int serial, string level, bool withBestRun)
    {
        var offline = new BoardAnswer(serial, level, false, [], null, null);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/levels/{Uri.EscapeDataString(level)}/leaderboard");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = http.Send(req, stop.Token);
            if (!r.IsSuccessStatusCode) return offline;
            using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var top = new List<BoardLine>(10);
            long bestId = -1;
            foreach (var e in doc.RootElement.GetProperty("top").EnumerateArray())
            {
                if (bestId < 0) bestId = e.GetProperty("runId").GetInt64();
                if (top.Count < 10) top.Add(new BoardLine(e.GetProperty("rank").GetInt32(), e.GetProperty("player").GetString() ?? "", e.GetProperty("time").GetSingle()));
            }
            BoardLine? you = null;
            if (doc.RootElement.TryGetProperty("you", out var y) && y.ValueKind == JsonValueKind.Object)
                you = new BoardLine(y.GetProperty("rank").GetInt32(), "", y.GetProperty("time").GetSingle());
            string? run = null;
            if (withBestRun && bestId >= 0)
            {
                using var fileReq = new HttpRequestMessage(HttpMethod.Get, "v1/runs/" + bestId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/file");
                using var rr = http.Send(fileReq, stop.Token);
                if (!rr.IsSuccessStatusCode) return offline;
                run = rr.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }
            return new BoardAnswer(serial, level, true, top, you, run);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or JsonException
            or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Info($"online: the board of level {level} could not be fetched ({e.Message})");
            return offline;
        }
    }

    public void SetOnline(bool enabled)
    {
        this.enabled = enabled;
        Log.Info(enabled ? $"online: won runs go to {Server}" : "online: off; nothing is sent");
        if (enabled) wake.Release();
    }

    public void SignIn(Action<bool>? completed) => new LocalGamesService().SignIn(completed);

    public void RunWon(string runText)
    {
        // Off means off: the run is not even kept for later.
        if (!enabled) return;
        answers = Runtime.Current.Services;
        answer = new RunAnswer(++askSerial, RunAnswerState.Waiting, 0);
        askKey = KeyOf(runText);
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
        if (!enabled) return;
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
            long? asked = null;
            string? key = askKey;
            Interlocked.Exchange(ref sending, 1);
            try
            {
                var files = enabled && Directory.Exists(queue) ? Directory.GetFiles(queue, "*.run") : [];
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var file in files)
                {
                    if (stop.IsCancellationRequested || !enabled || !SendOne(file, key, ref asked))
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
            // The panel hears of the last run: its rank once the server has flown it, or that it could not be sent.
            if (key != null && key == askKey)
            {
                if (asked is { } id) AwaitVerdict(key, id);
                else if (!allSent && enabled && File.Exists(Path.Combine(queue, key + ".run"))) Tell(key, RunAnswerState.Offline, 0);
            }
            retry = allSent ? FirstRetry : (retry * 2 > LastRetry ? LastRetry : retry * 2);
            try { wake.Wait(allSent ? Timeout.InfiniteTimeSpan : retry, stop.Token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>False when the server could not take the run now, so it stays and the rest wait too.</summary>
    private bool SendOne(string file, string? key, ref long? asked)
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
            if (r.StatusCode is HttpStatusCode.OK or HttpStatusCode.Accepted)
            {
                Log.Info($"online: level {run.Level} sent");
                if (key != null && Path.GetFileNameWithoutExtension(file) == key) asked = IdOf(r);
            }
            else
            {
                Log.Info($"online: level {run.Level} refused: {Detail(r)}");
                if (key != null && Path.GetFileNameWithoutExtension(file) == key) Tell(key, RunAnswerState.Refused, 0);
            }
        }
        File.Delete(file);
        return true;
    }

    private static long? IdOf(HttpResponseMessage r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return doc.RootElement.TryGetProperty("id", out var id) && id.TryGetInt64(out long v) ? v : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Asks after a sent run until the server has flown it, then tells the panel; gives up quietly.</summary>
    private void AwaitVerdict(string key, long id)
    {
        var until = DateTime.UtcNow + AnswerWait;
        while (!stop.IsCancellationRequested && key == askKey && DateTime.UtcNow < until)
        {
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, "v1/runs/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var r = http.Send(req, stop.Token);
                if (!r.IsSuccessStatusCode) break;
                using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
                var body = doc.RootElement;
                var state = body.GetProperty("state").GetString();
                if (state == "accepted")
                {
                    var rank = body.GetProperty("rank");
                    Tell(key, RunAnswerState.Ranked, rank.ValueKind == JsonValueKind.Number ? rank.GetInt32() : 0);
                    return;
                }
                if (state == "refused")
                {
                    Tell(key, RunAnswerState.Refused, 0);
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or JsonException
                or KeyNotFoundException or InvalidOperationException)
            {
                break;
            }
            try { Task.Delay(100, stop.Token).Wait(); }
            catch (AggregateException) { return; }
        }
        Tell(key, RunAnswerState.Offline, 0);
    }

    // From the sender's thread to the game loop's: the answer changes there, between frames.
    private void Tell(string key, RunAnswerState state, int rank)
    {
        var to = answers;
        if (to == null || stop.IsCancellationRequested) return;
        to.Post(() =>
        {
            if (key == askKey) answer = new RunAnswer(askSerial, state, rank);
        });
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
