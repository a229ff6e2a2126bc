using System.Collections;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Loads remote resources through middleware stacks, merges loads of the same URL and keeps a short success history.</summary>
public sealed class RemoteResource : Component
{
    /// <summary>Shown while any request is listed.</summary>
    public SceneObject? loadingIndicator;

    /// <summary>Failures in the history at which the loader stops reporting success.</summary>
    public int lastFewRequestsFailureThreshold = 3;

    /// <summary>Success flags of the most recent finished network requests, oldest first.</summary>
    public readonly List<bool> lastFewRequestsStatus = [];

    public int lastFewRequestsStatusSize = 3;

    /// <summary>False for a loader whose owner says once what its failures mean, as "Error fetching" for every load would say it over and over.</summary>
    public bool logsErrors = true;

    /// <summary>Requests started and not yet cleaned up, in start order.</summary>
    public readonly List<Request> requests = [];

    /// <summary>True while any request is listed, including one that finished this frame.</summary>
    public bool IsLoading => requests.Count > 0;

    public bool IsSuccessfullyMakingRequests => lastFewRequestsStatus.Count(ok => !ok) < lastFewRequestsFailureThreshold;

    /// <summary>
    /// Starts a load, or joins a pending one of the same URL. The callbacks run on the main loop:
    /// <paramref name="onError"/> only when a transfer failed, then <paramref name="onFinish"/> always, with the text or null.
    /// A caller that joins a pending load learns of a failure only through a null text.
    /// </summary>
    public void Load(string url, string? version, Action<string?>? onFinish, IMiddlewareStack? stack, Action<string>? onError = null)
    {
        var pending = requests.Find(r => r.inProgress && r.url == url);
        if (pending is not null)
        {
            var previous = pending.onFinish;
            pending.onFinish = data =>
            {
                contain(previous, data);
                contain(onFinish, data);
            };
            return;
        }

        var isNetwork = url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal);
        // Asked before the request is listed, so that a stack that cannot be built leaves nothing pending.
        var middlewares = isNetwork ? (stack ?? throw new ArgumentNullException(nameof(stack), "An HTTP(S) load needs a stack.")).GetMiddlewares() : null;
        var request = new Request(url, version)
        {
            inProgress = true,
            onFinish = onFinish,
            onError = onError,
        };
        requests.Add(request);
        StartRoutine(middlewares is null ? LoadResource(request) : Process(middlewares, request));
    }

    /// <summary>Runs one request through the stack as a step of the caller's routine, joining no other load: for callers that read the whole request back (its status, the wait asked for).</summary>
    public IEnumerator Fetch(Request request, IMiddlewareStack stack)
    {
        request.inProgress = true;
        return Process(stack.GetMiddlewares(), request);
    }

    /// <summary>Runs the forward pass until a middleware produces a response, then the return steps before it, then reports.</summary>
    internal IEnumerator Process(INetworkMiddleware[] middlewares, Request request)
    {
        var index = 0;
        Exception? fault = null;
        for (; index < middlewares.Length; index++)
        {
            var middleware = middlewares[index];
            var step = new GuardedStep(() => middleware.Get(request));
            yield return step;
            fault = step.Fault;
            if (fault is not null || request.response is not null)
            {
                break;
            }
        }
        if (fault is null && request.response is not null)
        {
            for (var i = index - 1; i >= 0 && fault is null; i--)
            {
                var middleware = middlewares[i];
                var step = new GuardedStep(() => middleware.Put(request));
                yield return step;
                fault = step.Fault;
            }
        }
        if (fault is not null)
        {
            // A step that throws ends the request as a failure; otherwise it would stay pending and swallow every later load of its URL.
            Game.Log.Exception(fault);
            request.error ??= fault.Message;
        }

        request.inProgress = false;
        if (request.error is not null)
        {
            contain(request.onError, request.error);
            if (logsErrors)
            {
                Game.Log.Error($"Error fetching {request.url}: {request.error}");
            }
        }
        contain(request.onFinish, request.response);

        lastFewRequestsStatus.Add(request.error is null);
        // A size below zero keeps no history, as zero does.
        while (lastFewRequestsStatus.Count > Math.Max(0, lastFewRequestsStatusSize))
        {
            lastFewRequestsStatus.RemoveAt(0);
        }
    }

    /// <summary>Reads a URL that is not HTTP(S) as the path of a built-in text resource.</summary>
    internal IEnumerator LoadResource(Request request)
    {
        var load = Game.Resources.LoadLater(request.url);
        yield return load;
        request.response = (load.Asset as TextResource)?.Text;
        if (request.response is null)
        {
            Game.Log.Warning($"No built-in text resource at {request.url}");
        }
        request.inProgress = false;
        contain(request.onFinish, request.response);
    }

    protected override void OnCreated() => loadingIndicator?.SetActive(false);

    protected override void OnFrame()
    {
        requests.RemoveAll(r => !r.inProgress);
        loadingIndicator?.SetActive(IsLoading);
    }

    /// <summary>Runs one middleware step as a routine would, its nested steps at once, and keeps what it throws instead of ending the routine.</summary>
    private sealed class GuardedStep : IEnumerator
    {
        private readonly Stack<IEnumerator> stack = new();
        private Func<IEnumerator>? start;

        public GuardedStep(Func<IEnumerator> start)
        {
            this.start = start;
        }

        public Exception? Fault { get; private set; }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            try
            {
                if (start is not null)
                {
                    stack.Push(start());
                    start = null;
                }
                while (stack.Count > 0)
                {
                    var top = stack.Peek();
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                    }
                    else if (top.Current is IEnumerator nested)
                    {
                        stack.Push(nested);
                    }
                    else
                    {
                        Current = top.Current;
                        return true;
                    }
                }
            }
            catch (Exception e)
            {
                Fault = e;
                stack.Clear();
            }
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // A failing callback must not keep the callers after it, or the status history, from being served.
    private void contain<T>(Action<T>? callback, T data)
    {
        try
        {
            callback?.Invoke(data);
        }
        catch (Exception e)
        {
            Game.Log.Exception(e);
        }
    }
}
