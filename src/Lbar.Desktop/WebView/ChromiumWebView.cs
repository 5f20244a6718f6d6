using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Lbar.Engine.Platform;
using PuppeteerSharp;
using StbImageSharp;

namespace Lbar.Desktop.WebView;

/// <summary>
/// One page in the shared headless Chromium. The app's calls return at once: the work is queued and done in
/// order off the main thread, and what the page does comes back through the poster, between frames.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    private readonly ChromiumBrowser browser;
    private readonly RequestPolicy policy;
    private readonly Action<Action> post;
    private readonly ILog log;
    private readonly TimeSpan timeout;
    private readonly Action<ChromiumWebView> closed;
    private readonly Channel<Func<IPage, ICDPSession, Task>> work =
        Channel.CreateUnbounded<Func<IPage, ICDPSession, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly TimeSpan firstRestartDelay;
    private readonly TimeSpan maxRestartDelay;

    // Main-thread state.
    private (int Left, int Top, int Right, int Bottom) margins;
    private bool disposed;
    private bool canGoBack;
    private bool canGoForward;

    // Shared with the browser's threads.
    private volatile string? status = "Starting the web view...";
    private volatile bool failed;
    // Cancelled when the page or the browser under this view goes away; a new one follows with back-off.
    private volatile CancellationTokenSource pageLost = new();
    // The address a restarted page goes back to: the last one asked for or reached.
    private volatile string home = "";
    private int restarts;
    private WebViewFrame? latest;
    private byte[]? pendingJpeg;
    private int decoding;
    private long frameSerial;
    private int navigationSerial;
    private int lastStatusCode = 200;
    private (int W, int H) wantedViewport = (540, 700);
    private (int W, int H) appliedViewport = (540, 700);
    private int resizeQueued;
    private (float X, float Y) pointer;
    private int moveQueued;

    internal ChromiumWebView(string ownerName, ChromiumBrowser browser, RequestPolicy policy, Action<Action> post, ILog log,
        ChromiumWebViewSettings settings, Action<ChromiumWebView> closed)
    {
        timeout = settings.Timeout;
        firstRestartDelay = settings.FirstRestartDelay;
        maxRestartDelay = settings.MaxRestartDelay;
        OwnerName = ownerName;
        this.browser = browser;
        this.policy = policy;
        this.post = post;
        this.log = log;
        this.closed = closed;
    }

    public event Action<string>? MessageReceived;
    public event Action<string>? ErrorReceived;
    public event Action<int>? LoadFinished;
    public event Action<string>? LoadStarted;

    public string OwnerName { get; }

    public bool Visible { get; set; }

    public string Url { get; private set; } = "";

    /// <summary>A line for the screen while there is no page to show (starting, or failed and why).</summary>
    internal string? Status => status;

    internal bool Failed => failed;

    /// <summary>How many times the view has been given a new page after losing one.</summary>
    internal int Restarts => Volatile.Read(ref restarts);

    /// <summary>The waits before each restart so far, in order.</summary>
    internal IReadOnlyList<TimeSpan> RestartDelays
    {
        get
        {
            lock (restartDelays) return [.. restartDelays];
        }
    }

    private readonly List<TimeSpan> restartDelays = [];

    internal WebViewFrame? LatestFrame => Volatile.Read(ref latest);

    internal (int Left, int Top, int Right, int Bottom) Margins => margins;

    /// <summary>
    /// The size of the page in CSS pixels that pointer positions are mapped to: the size last asked for, since
    /// the queue resizes the page before it delivers any input that came after.
    /// </summary>
    internal (int W, int H) Viewport => wantedViewport;

    public void SetMargins(int left, int top, int right, int bottom) => margins = (left, top, right, bottom);

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        home = url;
        Navigate(page => page.GoToAsync(url, new NavigationOptions { Timeout = (int)timeout.TotalMilliseconds }), url);
    }

    public void EvaluateJavaScript(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Enqueue(async (_, session) =>
        {
            // Evaluated as the page's own script, without asking for its value: a map call returns nothing,
            // and a value that cannot be copied out must not turn a good call into an error.
            var answer = await session.SendAsync<JsonElement>("Runtime.evaluate",
                new Dictionary<string, object> { ["expression"] = script, ["returnByValue"] = false, ["userGesture"] = true })
                .ConfigureAwait(false);
            if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("exceptionDetails", out var details))
            {
                ReportError("script failed: " + ExceptionText(details));
            }
        });
    }

    /// <summary>
    /// The value of a script expression, copied out as JSON: a look at the page's own state (its map's view,
    /// what it draws) that goes around the page's protocol. A promise is waited for; a failing expression
    /// faults the task with the page's error text.
    /// </summary>
    internal Task<JsonElement> InspectAsync(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (disposed)
        {
            answer.SetException(new ObjectDisposedException(nameof(ChromiumWebView)));
            return answer.Task;
        }
        Enqueue(async (_, session) =>
        {
            try
            {
                var reply = await session.SendAsync<JsonElement>("Runtime.evaluate",
                    new Dictionary<string, object> { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true })
                    .ConfigureAwait(false);
                if (reply.TryGetProperty("exceptionDetails", out var details))
                {
                    answer.TrySetException(new InvalidOperationException(ExceptionText(details)));
                }
                else if (reply.TryGetProperty("result", out var result) && result.TryGetProperty("value", out var value))
                {
                    answer.TrySetResult(value.Clone());
                }
                else
                {
                    answer.TrySetResult(default);
                }
            }
            catch (Exception e)
            {
                answer.TrySetException(e);
            }
        });
        return answer.Task;
    }

    public bool GoBack()
    {
        if (!canGoBack) return false;
        Navigate(page => page.GoBackAsync(new NavigationOptions { Timeout = (int)timeout.TotalMilliseconds }), null);
        return true;
    }

    public bool GoForward()
    {
        if (!canGoForward) return false;
        Navigate(page => page.GoForwardAsync(new NavigationOptions { Timeout = (int)timeout.TotalMilliseconds }), null);
        return true;
    }

    public void Reload() =>
        Navigate(page => page.ReloadAsync(new ReloadOptions { Timeout = (int)timeout.TotalMilliseconds }), null);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closed(this);
        work.Writer.TryComplete();
        stopping.Cancel();
    }

    internal void Start() => _ = Task.Run(RunAsync);

    // ---- Input from the window (main thread) -------------------------------------------------------------

    /// <summary>The view's place in the window changed: the page follows with its own size.</summary>
    internal void FitTo(int width, int height)
    {
        if (wantedViewport == (width, height)) return;
        wantedViewport = (width, height);
        if (Interlocked.Exchange(ref resizeQueued, 1) == 1) return;
        Enqueue(async (page, session) =>
        {
            Volatile.Write(ref resizeQueued, 0);
            var size = wantedViewport;
            if (size == appliedViewport) return;
            await page.SetViewportAsync(new ViewPortOptions { Width = size.W, Height = size.H }).ConfigureAwait(false);
            appliedViewport = size;
            await RestartScreencastAsync(session).ConfigureAwait(false);
        });
    }

    /// <summary>Moves the page's pointer; moves that pile up while the browser is busy collapse into the last.</summary>
    internal void PointerMove(float x, float y)
    {
        pointer = (x, y);
        if (Interlocked.Exchange(ref moveQueued, 1) == 1) return;
        Enqueue(async (page, _) =>
        {
            Volatile.Write(ref moveQueued, 0);
            var (px, py) = pointer;
            await page.Mouse.MoveAsync((decimal)px, (decimal)py).ConfigureAwait(false);
        });
    }

    internal void PointerButton(float x, float y, bool down)
    {
        pointer = (x, y);
        Enqueue(async (page, _) =>
        {
            await page.Mouse.MoveAsync((decimal)x, (decimal)y).ConfigureAwait(false);
            if (down) await page.Mouse.DownAsync().ConfigureAwait(false);
            else await page.Mouse.UpAsync().ConfigureAwait(false);
        });
    }

    internal void Wheel(float x, float y, float notches) =>
        Enqueue(async (page, _) =>
        {
            await page.Mouse.MoveAsync((decimal)x, (decimal)y).ConfigureAwait(false);
            await page.Mouse.WheelAsync(0, (decimal)(-notches * 100)).ConfigureAwait(false);
        });

    /// <summary>A key by its DOM name ("Enter", "ArrowLeft", "a").</summary>
    internal void Key(string name) => Enqueue((page, _) => page.Keyboard.PressAsync(name));

    internal void Character(string text) => Enqueue((page, _) => page.Keyboard.SendCharacterAsync(text));

    // ---- The page's thread ----------------------------------------------------------------------------

    private void Enqueue(Func<IPage, ICDPSession, Task> job)
    {
        if (!disposed) work.Writer.TryWrite(job);
    }

    /// <summary>
    /// Navigations are started from the queue but not waited for there, so that input and scripts keep
    /// flowing while a page loads. One that a later navigation cut short is not an error.
    /// </summary>
    private void Navigate(Func<IPage, Task> navigation, string? url)
    {
        int serial = Interlocked.Increment(ref navigationSerial);
        Enqueue((page, unused) =>
        {
            Begin(page, navigation, serial, url);
            return Task.CompletedTask;
        });
    }

    private void Begin(IPage page, Func<IPage, Task> navigation, int serial, string? url)
    {
        var lost = pageLost;
        _ = navigation(page).ContinueWith(t =>
        {
            if (t.Exception is { } e && serial == Volatile.Read(ref navigationSerial) && !stopping.IsCancellationRequested
                && !lost.IsCancellationRequested)
            {
                var reason = e.InnerException?.Message ?? e.Message;
                ReportError(url is null ? reason : $"{reason} ({url})");
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Gives the view a page and serves its queue there; when the page or the whole browser goes away, waits
    /// (longer after each loss in a row) and starts again on a new one, back at the address it was showing.
    /// </summary>
    private async Task RunAsync()
    {
        bool reported = false;
        while (!stopping.IsCancellationRequested)
        {
            var lost = pageLost;
            IPage? page = null;
            string? why = null;
            long began = Stopwatch.GetTimestamp();
            try
            {
                var b = await browser.GetAsync().WaitAsync(stopping.Token).ConfigureAwait(false);
                page = await b.NewPageAsync().WaitAsync(stopping.Token).ConfigureAwait(false);
                var session = await PreparePageAsync(page, lost).ConfigureAwait(false);
                reported = false;
                failed = false;
                status = null;
                if (Volatile.Read(ref restarts) > 0 && home.Length > 0)
                {
                    var address = home;
                    Begin(page, p => p.GoToAsync(address, new NavigationOptions { Timeout = (int)timeout.TotalMilliseconds }),
                        Interlocked.Increment(ref navigationSerial), address);
                }
                await ServeAsync(page, session, lost).ConfigureAwait(false);
                why = "The page went away.";
            }
            catch (OperationCanceledException)
            {
                // Disposed, or the page was lost while it was being made and has said so.
            }
            catch (WebViewUnavailableException e) when (!e.CanRetry)
            {
                Fail("The web view cannot start: " + e.Message);
                return;
            }
            catch (Exception e) when (e is WebViewUnavailableException or PuppeteerException or IOException
                                          or InvalidOperationException or ObjectDisposedException or TimeoutException)
            {
                // A browser that will not start is said once, not at every try.
                if (!reported) why = "The web view cannot start: " + e.Message;
                reported = true;
            }
            await CloseAsync(page).ConfigureAwait(false);
            if (stopping.IsCancellationRequested) return;
            if (why is not null) Lose(lost, why);
            pageLost = new CancellationTokenSource();
            var delay = NextRestartDelay(Stopwatch.GetElapsedTime(began));
            lock (restartDelays) restartDelays.Add(delay);
            try
            {
                await Task.Delay(delay, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            Interlocked.Increment(ref restarts);
        }
    }

    /// <summary>A page that lived a good while before it was lost starts again at once; each quick loss in a row doubles the wait.</summary>
    private TimeSpan NextRestartDelay(TimeSpan lived)
    {
        if (lived >= StableFor) losses = 0;
        losses++;
        double factor = Math.Pow(2, Math.Min(losses - 1, 20));
        return TimeSpan.FromTicks((long)Math.Min(firstRestartDelay.Ticks * factor, maxRestartDelay.Ticks));
    }

    private static readonly TimeSpan StableFor = TimeSpan.FromMinutes(1);

    private int losses;

    private async Task ServeAsync(IPage page, ICDPSession session, CancellationTokenSource lost)
    {
        using var serving = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, lost.Token);
        try
        {
            await foreach (var job in work.Reader.ReadAllAsync(serving.Token).ConfigureAwait(false))
            {
                try
                {
                    await job(page, session).WaitAsync(timeout, serving.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or TimeoutException or InvalidOperationException
                                              or JsonException or ObjectDisposedException)
                {
                    if (lost.IsCancellationRequested || page.IsClosed) return;
                    ReportError(e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed, or the page is gone: the caller closes it and, unless disposed, starts another.
        }
    }

    private static async Task CloseAsync(IPage? page)
    {
        try
        {
            if (page is { IsClosed: false }) await page.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            // The browser is already gone, and the page with it.
        }
    }

    private async Task<ICDPSession> PreparePageAsync(IPage page, CancellationTokenSource lost)
    {
        page.DefaultTimeout = (int)timeout.TotalMilliseconds;
        // The driver's own session follows the page across navigations; a second one can lose it.
        var session = page.Client;
        // A plain browser binding rather than the driver's exposed functions, whose argument conversion a page
        // can make fail; the bridge script wraps every message so the driver's own reading of it passes.
        session.MessageReceived += (_, e) =>
        {
            try
            {
                switch (e.MessageID)
                {
                    case "Page.screencastFrame":
                        OnScreencastFrame(session, e.MessageData);
                        break;
                    case "Runtime.bindingCalled" when IsBridgeCall(e.MessageData, out var payload):
                        OnPageMessage(payload);
                        break;
                }
            }
            catch (Exception ex)
            {
                // The driver's connection runs this handler, and anything thrown here would close it.
                var what = ex.GetType().Name + ": " + ex.Message.Split('\n')[0];
                post(() => log.Write("web view: dropped a browser event it could not read (" + what + ")"));
            }
        };
        await session.SendAsync("Runtime.addBinding", new Dictionary<string, object> { ["name"] = PageBridge.BindingName })
            .ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(PageBridge.Script).ConfigureAwait(false);

        page.Request += (_, e) => OnRequest(page, e.Request);
        page.Response += (_, e) =>
        {
            if (e.Response.Request.IsNavigationRequest && e.Response.Frame == page.MainFrame)
            {
                Volatile.Write(ref lastStatusCode, (int)e.Response.Status);
            }
        };
        page.Load += (_, _) =>
        {
            _ = RefreshHistoryAsync(page, page.Client);
            var url = page.Url;
            if (url.Length > 0 && url != "about:blank") home = url;
            int code = Volatile.Read(ref lastStatusCode);
            Deliver(() =>
            {
                Url = url;
                LoadFinished?.Invoke(code);
            });
        };
        page.PageError += (_, e) => ReportError(e.Message);
        page.Console += (_, e) =>
        {
            if (e.Message.Type == ConsoleType.Error) post(() => log.Write("web view page: " + e.Message.Text));
        };
        page.Error += (_, e) => Lose(lost, "The page crashed: " + e.Error + ".");
        page.Close += (_, _) => Lose(lost, "The page closed.");
        await page.SetRequestInterceptionAsync(true).ConfigureAwait(false);

        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == page.MainFrame) _ = RefreshHistoryAsync(page, session);
        };
        await RestartScreencastAsync(session).ConfigureAwait(false);
        return session;
    }

    private async Task RestartScreencastAsync(ICDPSession session)
    {
        await session.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        var (w, h) = appliedViewport;
        await session.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "jpeg",
            ["quality"] = 70,
            ["maxWidth"] = w,
            ["maxHeight"] = h,
            ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
    }

    private void OnRequest(IPage page, IRequest request)
    {
        var url = request.Url;
        if (policy.Allows(url))
        {
            if (request.IsNavigationRequest && request.Frame == page.MainFrame) Deliver(() => LoadStarted?.Invoke(url));
            _ = Settle(request.ContinueAsync());
            return;
        }
        post(() => log.Write("web view: blocked a request outside the map server: " + Shorten(url)));
        ReportError("blocked a request outside the map server: " + Shorten(url));
        _ = Settle(request.AbortAsync(RequestAbortErrorCode.BlockedByClient));
    }

    private static async Task Settle(Task decision)
    {
        try
        {
            await decision.ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
        {
            // The page went away while its request was held; nothing waits for the answer any more.
        }
    }

    /// <summary>Whether a browser event is a call of the page bridge; its payload is left as the browser sent it.</summary>
    private static bool IsBridgeCall(JsonElement data, out JsonElement payload)
    {
        payload = default;
        if (data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("name", out var name) || !name.ValueEquals(PageBridge.BindingName)
            || !data.TryGetProperty("payload", out payload))
        {
            return false;
        }
        return true;
    }

    private void OnPageMessage(JsonElement payload)
    {
        var text = PageBridge.Unwrap(payload, out var problem);
        if (text is null)
        {
            post(() => log.Write("web view: dropped a page message " + problem));
            return;
        }
        Deliver(() => MessageReceived?.Invoke(text));
    }

    private async Task RefreshHistoryAsync(IPage page, ICDPSession session)
    {
        try
        {
            var history = await session.SendAsync<JsonElement>("Page.getNavigationHistory").ConfigureAwait(false);
            int index = history.GetProperty("currentIndex").GetInt32();
            var entries = history.GetProperty("entries").EnumerateArray()
                .Select(e => e.GetProperty("url").GetString() ?? "").ToList();
            // Every new page starts on a blank page, which is no place to go back to.
            bool back = entries.Take(index).Any(u => u != "about:blank");
            bool forward = index < entries.Count - 1;
            var url = page.Url;
            Deliver(() =>
            {
                canGoBack = back;
                canGoForward = forward;
                Url = url;
            });
        }
        catch (Exception e) when (e is PuppeteerException or JsonException or InvalidOperationException
                                      or KeyNotFoundException or ObjectDisposedException)
        {
            // The history is a convenience for Back and Forward; without it they keep their last answer.
        }
    }

    private void OnScreencastFrame(ICDPSession session, JsonElement data)
    {
        try
        {
            int id = data.GetProperty("sessionId").GetInt32();
            _ = Settle(session.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = id }));
            var jpeg = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
            Interlocked.Exchange(ref pendingJpeg, jpeg);
            if (Interlocked.CompareExchange(ref decoding, 1, 0) == 0) _ = Task.Run(DecodeFrames);
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
        {
            post(() => log.Write("web view: skipped an unreadable frame: " + e.Message));
        }
    }

    /// <summary>Decodes the newest picture only: frames that arrive while one is decoded replace each other.</summary>
    private void DecodeFrames()
    {
        while (true)
        {
            var jpeg = Interlocked.Exchange(ref pendingJpeg, null);
            if (jpeg is null)
            {
                Volatile.Write(ref decoding, 0);
                if (Volatile.Read(ref pendingJpeg) is null || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
                continue;
            }
            try
            {
                var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
                Volatile.Write(ref latest,
                    new WebViewFrame(image.Data, image.Width, image.Height, Interlocked.Increment(ref frameSerial)));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                post(() => log.Write("web view: skipped an undecodable frame: " + e.Message));
            }
        }
    }

    /// <summary>
    /// The page or the browser went away under this view: said once, and the view's loop starts a new page.
    /// Safe from any thread, and for an old page's events after a new page has taken its place.
    /// </summary>
    internal void Lose(string reason) => Lose(pageLost, reason);

    private void Lose(CancellationTokenSource lost, string reason)
    {
        if (disposed || stopping.IsCancellationRequested || lost != pageLost || lost.IsCancellationRequested) return;
        failed = true;
        status = reason;
        lost.Cancel();
        post(() =>
        {
            log.Write("web view: " + reason);
            if (!disposed) ErrorReceived?.Invoke(reason);
        });
    }

    /// <summary>The view cannot work at all here (no browser): it stays, empty, and says so.</summary>
    internal void Fail(string reason)
    {
        if (failed) return;
        failed = true;
        status = reason;
        post(() =>
        {
            log.Write("web view: " + reason);
            if (!disposed) ErrorReceived?.Invoke(reason);
        });
        work.Writer.TryComplete();
    }

    private void ReportError(string text) => Deliver(() => ErrorReceived?.Invoke(text));

    /// <summary>Callbacks never reach an app that has already closed the view.</summary>
    private void Deliver(Action callback) => post(() =>
    {
        if (!disposed) callback();
    });

    private static string ExceptionText(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d)
            && d.GetString() is { } description)
        {
            return description.Split('\n')[0];
        }
        return details.TryGetProperty("text", out var t) ? t.GetString() ?? "error" : "error";
    }

    private static string Shorten(string url) => url.Length <= 200 ? url : url[..200] + "…";
}
